using System.Text.Json;
using System.Text.Json.Nodes;
using Bascule.Engine;
using Bascule.Engine.Content;
using Game;
using Game.Data;

namespace Bascule;

/// <summary>
/// <c>bascule check</c>: reads the content and the tables as the game would and prints every fault, one
/// line each with file, row and column. Exit code 1 when anything was found, 0 otherwise.
/// </summary>
public static class CheckCommand
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static int Run(LaunchOptions options, TextWriter output)
    {
        var findings = new List<string>();
        var settings = LoadSettings(options, findings);
        if (settings is not null)
        {
            var aliases = Aliases(settings.Loader);
            var tablesFolder = options.TablesDirectory ?? Path.Combine(options.ContentDirectory, ConfigManager.OfflineFolder);
            var check = TableCheck.FromFiles(ReadTables(tablesFolder, aliases, findings), aliases, tablesFolder);
            foreach (var finding in check.Findings)
                findings.Add(finding.ToString());
            CheckWorld(options, findings);
            if (options.Dump)
                Dump(check.ToJson(), output);
        }
        foreach (var finding in findings)
            output.WriteLine(finding);
        output.WriteLine(findings.Count == 0 ? "check: no faults found" : $"check: {findings.Count} fault(s) found");
        return findings.Count == 0 ? 0 : 1;
    }

    private static GameSettingsInstaller? LoadSettings(LaunchOptions options, List<string> findings)
    {
        try
        {
            return GameSettingsInstaller.Load(Path.Combine(options.ContentDirectory, "settings.json"));
        }
        catch (SettingsException e)
        {
            findings.Add(e.Message);
            return null;
        }
    }

    private static TableAliases Aliases(ConfigManager.Settings loader) => new(
        loader.BridgesConfigUrl.Alias, loader.SpawnsConfigUrl.Alias, loader.TrafficConfigUrl.Alias,
        loader.TrafficGroupsConfigUrl.Alias, loader.RoutesGroupsConfigUrl.Alias, loader.LevelsConfigUrl.Alias,
        loader.TutorialConfigUrl.Alias, loader.RoundsConfigUrl.Alias);

    private static Dictionary<string, byte[]> ReadTables(string folder, TableAliases aliases, List<string> findings)
    {
        var files = new Dictionary<string, byte[]>();
        foreach (var alias in aliases.All)
        {
            var file = Path.Combine(folder, alias + ".csv");
            try
            {
                files[alias] = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                findings.Add($"{file}:0:0: can't read the table: {e.Message}");
            }
        }
        return files;
    }

    // The world is built under a template, so it is parsed and resolved in full but nothing in it runs.
    private static void CheckWorld(LaunchOptions options, List<string> findings)
    {
        var world = new World();
        var content = new ContentLibrary(options.ContentDirectory, world, GameBoot.ComponentTypes());
        try
        {
            if (content.LoadScene(GameBoot.WorldScene, world.CreateTemplate("check")) is null)
                findings.Add(Path.Combine(options.ContentDirectory, GameBoot.WorldScene + ContentLibrary.ObjectFileExtension) + ":0:0: the world content file does not exist");
        }
        catch (ContentException e)
        {
            findings.Add(Path.Combine(options.ContentDirectory, e.Message));
        }
    }

    private static void Dump(JsonObject tables, TextWriter output)
    {
        foreach (var (alias, records) in tables)
            output.WriteLine(new JsonObject { [alias] = records?.DeepClone() }.ToJsonString(Indented));
    }
}
