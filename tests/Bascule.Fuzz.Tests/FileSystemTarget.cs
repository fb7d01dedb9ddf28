using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.TestSupport;
using Game;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// What a hostile machine puts where the game reads and writes its files: a named pipe, a link to a device that
/// never ends, a directory, a loop of links, a file past any sane size, a dangling link, a link out to a file of
/// someone else's, a folder linked back into its own tree. A case's bytes choose the place and the thing; the game
/// boots offline over it, plays a few frames, saves and quits, and check reads the content. A case passes when all
/// of that ends (a hang is the runner's failure), throws nothing but the start-up errors the game documents, leaves
/// the file a link points to as it was, and, when the game refused the thing, said so in a line naming it.
/// </summary>
public sealed class FileSystemTarget : IFuzzTarget
{
    private const int Frames = 5;
    private const string LinkOut = "link out";
    private const string FolderLoop = "folder loop";

    /// <summary>Where the game reads or writes, below the case's folder; "content/…" paths exist in the shipped content.</summary>
    private static readonly string[] Places =
    [
        "content/settings.json", "content/physics.json", "content/world.json", "content/levels/level1.json",
        "content/Offline/levels.csv", "content/Offline/bridges.csv", "content/materials/grass.material.json",
        "content/templates", "data/prefs.json", "data/prefs.json.bak", "data/prefs.json.lock", "data/analytics.jsonl",
    ];

    private static readonly string[] Things = [.. HostileFiles.Kinds, LinkOut, FolderLoop];

    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-fuzz-files-");
    private readonly string _shipped;

    public FileSystemTarget(string contentDirectory)
    {
        _shipped = contentDirectory;
        // The case's choice: its bytes, mutated, pick a place and a thing.
        Originals = [new FuzzFile("choice", "place and thing"u8.ToArray())];
    }

    public string Kind => "files";

    public IReadOnlyList<FuzzFile> Originals { get; }

    public void Run(IReadOnlyList<FuzzFile> files)
    {
        var choice = files[0].Bytes.Aggregate(17u, (hash, b) => hash * 31 + b);
        var place = Places[choice % (uint)Places.Length];
        var thing = Things[choice / (uint)Places.Length % (uint)Things.Length];
        var root = Directory.CreateDirectory(Path.Combine(_temp.FullName, "case-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            Run(root, place, thing);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private void Run(string root, string place, string thing)
    {
        var content = FolderCopy.Of(_shipped, Path.Combine(root, "content"));
        var data = Path.Combine(root, "data");
        var path = Path.Combine(root, place);
        var victim = Path.Combine(root, "victim.txt");
        File.WriteAllText(victim, "not the game's");
        Plant(thing, path, victim, content);

        var options = LaunchOptions.Parse(["--headless", "--offline", "--content", content, "--data-dir", data]);
        var log = new MemoryLogSink();
        try
        {
            var world = GameBoot.Start(options, new Log(log));
            for (var i = 0; i < Frames; i++)
                world.Step(HeadlessRunner.FrameSeconds);
            world.Container.Resolve<Bascule.Engine.Storage.KeyValueStore>().SetInt("fuzz", 1);
            world.Application.Quit();
            world.Shutdown();
        }
        catch (Exception e) when (e is SettingsException or ContentException)
        {
            log.Write(LogLevel.Error, e.Message);
        }
        CheckCommand.Run(options, TextWriter.Null);

        if (File.ReadAllText(victim) != "not the game's")
            throw new FuzzViolation($"{thing} at {place}: the file it points to was written through");
        var name = Path.GetFileName(place);
        var refused = log.Entries.Any(e => e.Level >= LogLevel.Warning && e.Text.Contains(name, StringComparison.Ordinal));
        if (!refused && Vital(place, thing))
            throw new FuzzViolation($"{thing} at {place}: the game took it without a word");
        HostileFiles.Remove(path);
    }

    /// <summary>Things the game must say something of: the content and settings it needs (a missing one is said too).</summary>
    private static bool Vital(string place, string thing) =>
        place.StartsWith("content/", StringComparison.Ordinal) && place != "content/templates" && thing is not FolderLoop;

    private static void Plant(string thing, string path, string victim, string content)
    {
        switch (thing)
        {
            case LinkOut:
                HostileFiles.Remove(path);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.CreateSymbolicLink(path, victim);
                break;
            case FolderLoop:
                // A folder of the content linked back to the content's root: walks must not go round for ever.
                Directory.CreateSymbolicLink(Path.Combine(content, "levels", "again"), content);
                break;
            default:
                HostileFiles.Make(thing, path);
                break;
        }
    }

    public void Dispose() => _temp.Delete(recursive: true);
}
