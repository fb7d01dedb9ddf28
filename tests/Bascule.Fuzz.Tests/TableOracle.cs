using Bascule.Engine.Logging;
using Game;
using Game.Data;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// A table read the way the loader's handler reads it, held against what <c>check</c> reads from the same
/// bytes. They must agree: a table the game cannot read is a fault check reports with the same reason; a
/// table the game loads, check loads with as many records; the cells that do not convert are the same.
/// </summary>
internal static class TableOracle
{
    private const string CellFault = "Can't set value for ";

    private static readonly Dictionary<string, Func<string, Log, int>> Handlers = new(StringComparer.Ordinal)
    {
        ["bridges"] = static (text, log) => new ListCSVData<BridgeData>(text, log).Count,
        ["spawns"] = static (text, log) => new ListCSVData<SpawnPointData>(text, log).Count,
        ["traffic"] = static (text, log) => new ListCSVData<TraficData>(text, log).Count,
        ["traffic_groups"] = static (text, log) => new ListCSVData<TraficGroupData>(text, log).Count,
        ["routes_groups"] = static (text, log) => new ListCSVData<RoutesGroupData>(text, log).Count,
        ["levels"] = static (text, log) => new ListCSVData<LevelData>(text, log).Count,
        ["tutorial"] = static (text, log) => new ListCSVData<TutorialData>(text, log).Count,
        ["rounds"] = static (text, log) => new ListCSVData<RoundData>(text, log).Count,
    };

    public static IReadOnlyList<string> Aliases => TableAliases.Shipped.All;

    public static string FileOf(string alias) => alias + ".csv";

    /// <summary>The eight shipped tables, as files named "ALIAS.csv".</summary>
    public static FuzzFile[] ShippedFiles(string contentDirectory) =>
        Aliases.Select(a => new FuzzFile(FileOf(a), File.ReadAllBytes(Path.Combine(contentDirectory, ConfigManager.OfflineFolder, FileOf(a))))).ToArray();

    /// <summary>What check makes of these table files (by file name; a table not among them is missing).</summary>
    public static TableCheck Check(IEnumerable<FuzzFile> files) =>
        TableCheck.FromFiles(files.ToDictionary(f => Path.GetFileNameWithoutExtension(f.Name), f => f.Bytes), TableAliases.Shipped);

    /// <summary>Reads <paramref name="gameText"/> (the text the game got for <paramref name="alias"/>) as its handler does and holds it against <paramref name="check"/>.</summary>
    public static void Agree(string alias, string gameText, TableCheck check)
    {
        var sink = new MemoryLogSink();
        int records;
        try
        {
            records = Handlers[alias](gameText, new Log(sink));
        }
        catch (CsvTableException fault)
        {
            // The loader logs it and keeps the table's previous list: allowed, if check says so too.
            if (!Findings(check, alias).Contains(fault.Reason))
                throw new FuzzViolation($"{alias}: the game cannot read the table ({fault.Reason}) but check does not report it; check: {Describe(check, alias)}");
            return;
        }
        var checkRecords = check.ToJson()[alias]!.AsArray().Count;
        if (checkRecords != records)
            throw new FuzzViolation($"{alias}: the game loads {records} record(s) where check reads {checkRecords}; check: {Describe(check, alias)}");
        var gameCells = CellFaults(sink).Order(StringComparer.Ordinal).ToArray();
        var checkCells = Findings(check, alias).Where(m => m.StartsWith(CellFault, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        if (!gameCells.SequenceEqual(checkCells))
            throw new FuzzViolation($"{alias}: the game logs the cell faults [{string.Join(" | ", gameCells)}] but check reports [{string.Join(" | ", checkCells)}]");
    }

    private static List<string> Findings(TableCheck check, string alias) =>
        check.Findings.Where(f => f.File == FileOf(alias)).Select(f => f.Message).ToList();

    private static string Describe(TableCheck check, string alias) => "[" + string.Join(" | ", Findings(check, alias)) + "]";

    /// <summary>Each fault as check words it: the logged "Can't set value for ..." and, after ": ", the reason logged next.</summary>
    private static IEnumerable<string> CellFaults(MemoryLogSink sink)
    {
        var entries = sink.Entries;
        for (var i = 0; i + 1 < entries.Count; i++)
        {
            if (entries[i].Level == LogLevel.Error && entries[i].Text.StartsWith(CellFault, StringComparison.Ordinal))
                yield return entries[i].Text + ": " + entries[++i].Text;
        }
    }
}
