/*
 * Validates the game's content by loading it and collecting faults as text in one list, which each
 * step appends to instead of stopping at the first fault. Settings come first, because they supply
 * the table aliases and the template and sound names that later steps look up. The tables are read
 * next, then a world is built from the content, and its layouts and library feed the cross-checks
 * against the tables. Sounds, loose asset files and animations are checked from the folder itself.
 * At the end the list is stripped of duplicates, printed and turned into the exit code.
 */
using Bascule.Engine.Files;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bascule.Engine;
using Bascule.Engine.Animation;
using Bascule.Engine.Audio.Synthesis;
using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.Engine.Rendering;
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
        // Without settings there are no aliases or names to check against, so the settings fault
        // is then the only finding and the exit code is 1.
        if (settings is not null)
        {
            var aliases = TableAliases.Of(settings.Loader);
            // A tables directory given in the options replaces the offline folder inside the
            // content directory.
            var tablesFolder = options.TablesDirectory ?? Path.Combine(options.ContentDirectory, ConfigManager.OfflineFolder);
            var tables = ReadTables(tablesFolder, aliases, findings);
            var check = TableCheck.FromFiles(tables, aliases, tablesFolder);
            // Must precede the two checks below: CheckLayouts needs the layouts it hands out, and
            // CheckVehicles needs the library it fills.
            var content = CheckWorld(options, findings, out var layouts);
            check.CheckLayouts(layouts);
            check.CheckVehicles(content);
            // Copied only after the layout and vehicle checks have run, so that whatever they add
            // to the table check's findings is included.
            foreach (var finding in check.Findings)
                findings.Add(finding.ToString());
            CheckTemplate(content, settings.Main.PatrolComplaintPrefab, "Main.PatrolComplaintPrefab", findings);
            // An empty sounds prefab is allowed and skipped, whereas an empty patrol prefab above
            // is reported by CheckTemplate.
            if (settings.Sound.SoundsPrefab.Length > 0)
                CheckTemplate(content, settings.Sound.SoundsPrefab, "Sound.SoundsPrefab", findings);
            StressBoardCheck.Run(content, content.World.CreateTemplate("stress"), tables, aliases, alias => Path.Combine(tablesFolder, alias + ".csv"), findings);
            CheckSounds(options.ContentDirectory, settings.Sound, findings);
            CheckAssets(options.ContentDirectory, findings);
            foreach (var fault in AnimationAssetCheck.CheckFolder(options.ContentDirectory))
                findings.Add(Path.Combine(options.ContentDirectory, fault.Message));
            // The dump is written before the findings, so the output ends with the fault lines and
            // their summary.
            if (options.Dump)
                Dump(check.ToJson(), output);
        }
        // A broken file shared by several others (a material every layout uses) is found once per user: listed once.
        // A finding quotes cells and names as they stand: escaped as the log escapes them, no cell can drive the terminal.
        var distinct = findings.Distinct(StringComparer.Ordinal).ToList();
        foreach (var finding in distinct)
            output.WriteLine(LogText.Escape(finding));
        // Counts distinct texts: one fault met three times with identical wording is one line and
        // adds 1 here.
        output.WriteLine(distinct.Count == 0 ? "check: no faults found" : $"check: {distinct.Count} fault(s) found");
        return distinct.Count == 0 ? 0 : 1;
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

    /// <summary>
    /// Maps each alias to the raw bytes of its file. A table that can't be read becomes a finding
    /// and gets no entry, so the remaining tables are still read and callers must expect missing
    /// aliases.
    /// </summary>
    private static Dictionary<string, byte[]> ReadTables(string folder, TableAliases aliases, List<string> findings)
    {
        var files = new Dictionary<string, byte[]>();
        foreach (var alias in aliases.All)
        {
            var file = Path.Combine(folder, alias + ".csv");
            try
            {
                files[alias] = RegularFile.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Findings that have no position in a file use 0:0 for row and column, which keeps
                // the line format uniform.
                findings.Add($"{file}:0:0: can't read the table: {e.Message}");
            }
        }
        return files;
    }

    // The world and the levels are built under templates, so they are parsed and resolved in full but nothing in them runs.
    private static ContentLibrary CheckWorld(LaunchOptions options, List<string> findings, out LevelLayouts layouts)
    {
        var world = new World();
        var content = new ContentLibrary(options.ContentDirectory, world, GameBoot.ComponentTypes());
        GameBoot.RegisterAssets(content);
        void Report(ContentException e) => findings.Add(Path.Combine(options.ContentDirectory, e.Message));
        // Set before anything is loaded, so that assets found missing during the loads below are
        // reported too.
        content.MissingAsset = Report;
        try
        {
            // Layers are loaded before the scene. A ContentException from either ends this block
            // only; the layouts, screens, prompts and thresholds below are still checked.
            world.Physics.Layers = GameBoot.LoadLayers(options.ContentDirectory, Report);
            if (content.LoadScene(GameBoot.WorldScene, world.CreateTemplate("check")) is null)
                findings.Add(Path.Combine(options.ContentDirectory, GameBoot.WorldScene + ContentLibrary.ObjectFileExtension) + ":0:0: the world content file does not exist");
        }
        catch (ContentException e)
        {
            Report(e);
        }
        // Stands after the catch, so the out parameter is assigned even when the world scene
        // failed to load.
        layouts = LevelManifest.LoadLayouts(content, world.CreateTemplate("levels"), null, Report, options.ContentDirectory);
        ScreenManifest.LoadScreens(content, world.CreateTemplate("screens"), null, Report);
        TutorialPrompts.Load(content, Report);
        LevelRecordsManager.ReadThresholds(content, fault => findings.Add(Path.Combine(options.ContentDirectory, fault)));
        return content;
    }

    /// <summary>
    /// Reports a setting whose template is unnamed, missing or broken. A ContentException is
    /// reported under the content root with its own message, while the other faults are pinned to
    /// settings.json, where the name is written.
    /// </summary>
    private static void CheckTemplate(ContentLibrary content, string? name, string setting, List<string> findings)
    {
        var settingsFile = Path.Combine(content.Root, "settings.json");
        try
        {
            if (string.IsNullOrEmpty(name))
                findings.Add($"{settingsFile}:0:0: {setting} names no template");
            else if (content.LoadTemplate(name) is null)
                findings.Add($"{settingsFile}:0:0: {setting} names '{name}', which does not exist ({name}{ContentLibrary.ObjectFileExtension})");
        }
        catch (ContentException e)
        {
            findings.Add(Path.Combine(content.Root, e.Message));
        }
        catch (ArgumentException e)
        {
            // A name that the loader rejects as an argument is a fault of the setting, so the
            // finding carries the setting's name.
            findings.Add($"{settingsFile}:0:0: {setting}: {e.Message}");
        }
    }

    // The recipes the sounds record names must exist; the recipes themselves are checked below.
    private static void CheckSounds(string contentDirectory, SoundsManager.Settings sound, List<string> findings)
    {
        var settingsFile = Path.Combine(contentDirectory, "settings.json");
        // Tests existence only. The extension is appended here because settings name sounds
        // without it, and the finding shows both forms.
        void Require(string path, string extension, string field)
        {
            if (!File.Exists(Path.Combine(contentDirectory, path + extension)))
                findings.Add($"{settingsFile}:0:0: {field} names '{path}', which does not exist ({path}{extension})");
        }
        foreach (var path in sound.musics)
            Require(path, SoundRecipe.Extension, "Sound.musics");
        foreach (var list in sound.Sounds)
        {
            foreach (var path in list.Sounds)
                Require(path, SoundRecipe.Extension, $"Sound.Sounds '{list.Name}'");
        }
    }

    /// <summary>
    /// Pairs each file extension with its parser. The parsed objects are dropped, since only a
    /// thrown ContentException matters; a further asset kind needs one more entry.
    /// </summary>
    private static readonly (string Extension, Action<string, string> Parse)[] AssetParsers =
    {
        (SoundRecipe.Extension, (file, text) => SoundRecipe.Parse(file, text)),
        (Mesh.Extension, (file, text) => Mesh.Parse(file, text)),
        (Material.Extension, (file, text) => Material.Parse(file, text)),
    };

    // Sound recipes, meshes and materials: each file parsed on its own, every fault reported.
    private static void CheckAssets(string contentDirectory, List<string> findings)
    {
        // A missing content directory adds no finding at this step.
        if (!Directory.Exists(contentDirectory))
            return;
        foreach (var (extension, parse) in AssetParsers)
        {
            foreach (var path in FileWalk.Files(contentDirectory, "*" + extension))
            {
                // Parsers get the path relative to the content directory, with forward slashes on
                // every platform; the catch below joins the directory back on.
                var file = Path.GetRelativePath(contentDirectory, path).Replace('\\', '/');
                try
                {
                    // Null from the reader is parsed as empty text. The try encloses a single
                    // file, so one broken file doesn't keep the next from being parsed.
                    parse(file, ContentFiles.ReadJson(path, file) ?? "");
                }
                catch (ContentException e)
                {
                    findings.Add(Path.Combine(contentDirectory, e.Message));
                }
            }
        }
    }

    /// <summary>
    /// Writes one indented JSON object per table, with the alias as its only key.
    /// </summary>
    private static void Dump(JsonObject tables, TextWriter output)
    {
        foreach (var (alias, records) in tables)
            output.WriteLine(new JsonObject { [alias] = records?.DeepClone() }.ToJsonString(Indented));
    }
}
