/*
 * Checks the preference store against real files in a temporary directory. Most tests write
 * through one store, then open a second on the same directory, so whatever the second returns must
 * have come from disk. Saving is automatic unless a test turns it off, and the files beside
 * prefs.json (.bak, .tmp and numbered .corrupt-N) show which path a save or load took. All stores
 * made by Open() log into one sink, so warnings add up over a test. xUnit builds a new instance
 * per case, which gives each one an empty directory and sink.
 */
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;
using Xunit;

namespace Bascule.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => _dir.Dispose();

    private KeyValueStore Open() => new(_dir.Path, new Log(_sink));

    private string Prefs => _dir.File("prefs.json");

    /// <summary>
    /// Matches by substring, so passing Prefs also counts warnings about Prefs + ".bak" or a
    /// ".corrupt-N" file, whose paths begin with the same text.
    /// </summary>
    private int Warnings(string mentioning) =>
        _sink.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains(mentioning, StringComparison.Ordinal));

    [Fact]
    public void ValuesSurviveAReopenWithTheirKinds()
    {
        var store = Open();
        store.SetInt("tutorial", 3);
        store.SetFloat("best_score", 0.1f);
        store.SetString("name", "Zoë \"the\" keeper");
        store.SetInt("IsOnMusic", 0);
        store.SetInt("gone", 5);
        store.DeleteKey("gone");

        var reopened = Open();

        Assert.Equal(3, reopened.GetInt("tutorial", 1));
        Assert.Equal(0.1f, reopened.GetFloat("best_score"));
        Assert.Equal("Zoë \"the\" keeper", reopened.GetString("name"));
        // The default is 1 here, so a result of 0 proves that a stored zero is told apart from a
        // missing key.
        Assert.Equal(0, reopened.GetInt("IsOnMusic", 1));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(7, reopened.GetInt("gone", 7));
        Assert.Empty(_sink.Entries);
    }

    /// <summary>
    /// The defaults passed below are -1, -1f and "-", so those values mean the read was refused.
    /// Floats read as int are cut toward zero (2.9 gives 2, -2.9 gives -2), 3e9 lies above
    /// int.MaxValue and falls back, and text and numbers never convert into each other.
    /// </summary>
    [Theory]
    [InlineData("int", 4, 4f, "-")]
    [InlineData("float", 2, 2.9f, "-")]
    [InlineData("negative", -2, -2.9f, "-")]
    [InlineData("huge", -1, 3e9f, "-")]
    [InlineData("text", -1, -1f, "hello")]
    [InlineData("missing", -1, -1f, "-")]
    public void ReadingAcrossKindsConvertsNumbersOnly(string key, int asInt, float asFloat, string asString)
    {
        var store = Open();
        store.SetInt("int", 4);
        store.SetFloat("float", 2.9f);
        store.SetFloat("negative", -2.9f);
        store.SetFloat("huge", 3e9f);
        store.SetString("text", "hello");

        Assert.Equal(asInt, store.GetInt(key, -1));
        Assert.Equal(asFloat, store.GetFloat(key, -1f));
        Assert.Equal(asString, store.GetString(key, "-"));
    }

    [Fact]
    public void BackupHoldsThePreviousDistinctSaveAndIsUsedWhenTheFileIsGone()
    {
        var store = Open();
        store.SetInt("tutorial", 1);
        store.SetInt("tutorial", 2);
        // Repeating the value must not rotate the files: a third save would push 2 into the backup
        // and lose the 1 expected below.
        store.SetInt("tutorial", 2);

        // Opens the backup as a store of its own, with a separate log so that nothing it reports
        // reaches _sink and disturbs the warning count.
        Assert.Equal(1, new KeyValueStore(_dir.Path, new Log(), "prefs.json.bak").GetInt("tutorial"));

        File.Delete(Prefs);
        var reopened = Open();

        Assert.Equal(1, reopened.GetInt("tutorial"));
        Assert.Equal(1, Warnings(Prefs + ".bak"));
    }

    /// <summary>
    /// One bad entry condemns the whole file. The rows are an empty file, cut-off JSON, a root that
    /// is no object, a fraction among the ints, one key under two kinds, a number among the
    /// strings, and an unknown section.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"ints\": {\"tutorial\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"tutorial\": 1.5}}")]
    [InlineData("{\"ints\": {\"tutorial\": 1}, \"floats\": {\"tutorial\": 2}}")]
    [InlineData("{\"strings\": {\"name\": 4}}")]
    [InlineData("{\"bools\": {}}")]
    public void CorruptFileIsMovedAsideAndDefaultsApply(string content)
    {
        File.WriteAllText(Prefs, content);
        // With number 1 taken, the store has to pick the next free one, so neither casualty is
        // overwritten.
        File.WriteAllText(Prefs + ".corrupt-1", "an earlier casualty");

        var store = Open();

        Assert.Equal(1, store.GetInt("tutorial", 1));
        Assert.False(File.Exists(Prefs));
        Assert.Equal(content, File.ReadAllText(Prefs + ".corrupt-2"));
        Assert.Equal("an earlier casualty", File.ReadAllText(Prefs + ".corrupt-1"));
        Assert.Equal(1, Warnings(Prefs));

        // The first save after a rejected file starts a new prefs.json and must leave the file set
        // aside as it was.
        store.SetInt("tutorial", 2);
        Assert.Equal(content, File.ReadAllText(Prefs + ".corrupt-2"));
    }

    [Fact]
    public void CorruptFileFallsBackToAGoodBackup()
    {
        var store = Open();
        store.SetFloat("best_score", 10f);
        // The second save moves 10 into the backup, which is the value to fall back on once the
        // main file is spoiled.
        store.SetFloat("best_score", 20f);
        File.WriteAllText(Prefs, "{ garbage");

        var reopened = Open();

        Assert.Equal(10f, reopened.GetFloat("best_score"));
        Assert.Equal("{ garbage", File.ReadAllText(Prefs + ".corrupt-1"));
        Assert.True(File.Exists(Prefs + ".bak"));
    }

    [Fact]
    public void SavesLeaveNoTempFileAndAStaleOneIsNeverRead()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, _dir.FileNames());

        // Imitates a save that was interrupted before its temp file took the place of prefs.json.
        // A load must ignore it (2, not 99), and the next save must clear it away.
        File.WriteAllText(Prefs + ".tmp", "{\"ints\": {\"a\": 99}}");
        var reopened = Open();
        Assert.Equal(2, reopened.GetInt("a"));

        reopened.SetInt("a", 3);
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, _dir.FileNames());
    }

    [Fact]
    public void FailedSaveIsReportedAndKeepsTheOldFile()
    {
        var store = Open();
        store.SetInt("a", 1);
        // A directory standing at the temp path makes the write fail without any need for file
        // permissions.
        Directory.CreateDirectory(Prefs + ".tmp");

        // The automatic save fails inside this call, yet nothing is thrown: memory moves on to 2
        // while the file keeps 1.
        store.SetInt("a", 2);

        Assert.False(store.Save());
        Assert.Equal(2, store.GetInt("a"));
        Assert.Equal(1, Open().GetInt("a"));
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(Prefs, StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAutoSaveChangesReachTheFileOnlyAtSaveAndAFailedSaveKeepsThemPending()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.AutoSave = false;

        store.SetFloat("best_score", 30f);
        store.DeleteKey("a");
        // Setting an equal value changes nothing, but it must not clear the pending mark left by
        // the two changes before it.
        store.SetFloat("best_score", 30f);

        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, Open().GetInt("a"));
        Assert.False(Open().HasKey("best_score"));

        Directory.CreateDirectory(Prefs + ".tmp");
        Assert.False(store.Save());
        Assert.True(store.HasUnsavedChanges);
        // With the obstacle gone, the next Save has to write the changes the failed one kept
        // pending, the deletion included.
        Directory.Delete(Prefs + ".tmp");

        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);
        var reopened = Open();
        Assert.Equal(30f, reopened.GetFloat("best_score"));
        Assert.False(reopened.HasKey("a"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonFiniteFloatsAreRefused(float value)
    {
        var store = Open();
        store.SetFloat("best_score", 5f);

        // The refusal comes before anything is changed or written, so the reopened store still
        // reads 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("best_score", value));
        Assert.Equal(5f, Open().GetFloat("best_score"));
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME counts. Null, empty and relative values all fall back to
    /// .local/share under the home directory, and "bascule" is appended either way.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/ann", "/data/bascule")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/bascule")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/bascule")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/bascule")]
    public void DataDirectoryFollowsXdg(string? xdgDataHome, string home, string expected) =>
        Assert.Equal(expected, DataDirectory.Resolve(xdgDataHome, home));
}
