using Bascule.Engine.Logging;
using Bascule.Engine.Storage;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// The saved game (prefs.json) and its backup, as a save left them, loaded by the store. Loading never fails:
/// a file that does not parse is moved aside untouched and the backup, when good, gives every value back;
/// whatever was loaded saves and loads again unchanged.
/// </summary>
public sealed class StoreTarget : IFuzzTarget
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-fuzz-store-");
    private readonly string _good;
    private int _case;

    public StoreTarget()
    {
        var store = new KeyValueStore(Path.Combine(_temp.FullName, "original"), new Log());
        store.SetFloat("best_score", 1234.5f);
        store.SetInt("tutorial", 3);
        store.SetInt("IsOnMusic", 0);
        store.SetString("player", "Zoë \"the quick\" \\ \u2603");
        _good = Values(store);
        var file = File.ReadAllBytes(store.FilePath);
        Originals = [new FuzzFile(KeyValueStore.DefaultFileName, file), new FuzzFile(KeyValueStore.DefaultFileName + ".bak", file)];
    }

    public string Kind => "store";

    public IReadOnlyList<FuzzFile> Originals { get; }

    public void Run(IReadOnlyList<FuzzFile> files)
    {
        var directory = Directory.CreateDirectory(Path.Combine(_temp.FullName, "case-" + _case++));
        foreach (var file in files)
            File.WriteAllBytes(Path.Combine(directory.FullName, file.Name), file.Bytes);
        var sink = new MemoryLogSink();

        var store = new KeyValueStore(directory.FullName, new Log(sink));

        if (sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).FirstOrDefault() is { } error)
            throw new FuzzViolation("loading logged an error: " + error);
        var asides = directory.GetFiles(KeyValueStore.DefaultFileName + ".corrupt-*");
        foreach (var aside in asides)
        {
            var bytes = File.ReadAllBytes(aside.FullName);
            if (!files.Any(f => f.Bytes.AsSpan().SequenceEqual(bytes)))
                throw new FuzzViolation($"{aside.Name} is not the file that was moved aside");
        }
        var loaded = Values(store);
        var mainMovedAside = !File.Exists(store.FilePath);
        if (mainMovedAside && files[1].Bytes.AsSpan().SequenceEqual(Originals[1].Bytes) && loaded != _good)
            throw new FuzzViolation($"prefs.json was unreadable and the good backup gave {loaded} instead of {_good}");
        store.Save();
        var again = Values(new KeyValueStore(directory.FullName, new Log()));
        if (again != loaded)
            throw new FuzzViolation($"the store loaded {loaded} but after saving it loads {again}");
        directory.Delete(recursive: true);
    }

    /// <summary>The known keys as the game reads them, in one line.</summary>
    private static string Values(KeyValueStore store) =>
        $"best_score={store.GetFloat("best_score"):R} tutorial={store.GetInt("tutorial", 1)} IsOnMusic={store.GetInt("IsOnMusic", 1)} " +
        $"player={store.GetString("player")} keys={string.Join(",", new[] { "best_score", "tutorial", "IsOnMusic", "player" }.Where(store.HasKey))}";

    public void Dispose() => _temp.Delete(recursive: true);
}
