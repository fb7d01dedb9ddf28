/*
 * Times reading and mapping of the game's real tables. Setup loads every CSV file of the content
 * folder into memory, keyed by file name without extension, so disk access is not measured.
 * ReaderOnly goes through whatever was loaded, while Mapped asks for each table by name with its
 * own record type; a new table therefore joins the baseline by itself but needs a line in Mapped
 * to keep the two comparable.
 */
using BenchmarkDotNet.Attributes;
using Bascule.Engine.Logging;
using Game;
using Game.Data;

namespace Bascule.Benchmarks;

/// <summary>The eight tables shipped in content/Offline, as the loader reads them, against the bare reader.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ShippedTablesBenchmarks
{
    private readonly Log _log = new();
    private Dictionary<string, string> _texts = new();

    [GlobalSetup]
    public void Setup()
    {
        var folder = FindContent();
        foreach (var file in Directory.GetFiles(folder, "*.csv"))
            _texts[Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file);
    }

    [Benchmark(Baseline = true)]
    public int ReaderOnly()
    {
        var rows = 0;
        foreach (var text in _texts.Values)
            rows += CsvBaseline.Read(text).Count;
        return rows;
    }

    [Benchmark]
    public int Mapped() =>
        new ListCSVData<BridgeData>(_texts["bridges"], _log).Count
        + new ListCSVData<SpawnPointData>(_texts["spawns"], _log).Count
        + new ListCSVData<TraficData>(_texts["traffic"], _log).Count
        + new ListCSVData<TraficGroupData>(_texts["traffic_groups"], _log).Count
        + new ListCSVData<RoutesGroupData>(_texts["routes_groups"], _log).Count
        + new ListCSVData<LevelData>(_texts["levels"], _log).Count
        + new ListCSVData<TutorialData>(_texts["tutorial"], _log).Count
        + new ListCSVData<RoundData>(_texts["rounds"], _log).Count;

    /// <summary>
    /// Climbs from the folder of the running program, since benchmarks may run from a nested build
    /// folder. The nearest match wins, and the loop ends when the drive's root has no parent.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Offline");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("content/Offline not found above " + AppContext.BaseDirectory);
    }
}
