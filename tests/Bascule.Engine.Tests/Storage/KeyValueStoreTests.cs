/*
 * Checks how a store keeps int, float and string values in prefs.json across reopening, damage and
 * failed writes, and how the data directory is chosen. A typical test changes one store, then
 * opens another on the same directory, so it sees what reached the disk and not what the first
 * holds in memory. Stores from Open share one log sink, so a count of entries covers every such
 * open in that test. xUnit builds a new instance for each test case, which gives each a fresh
 * directory and an empty sink.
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

    /// <summary>
    /// A store needs no closing here: a second one reads whatever has been saved so far, even while
    /// the first is still in use.
    /// </summary>
    private KeyValueStore Open() => new(_dir.Path, new Log(_sink));

    private string Prefs => _dir.File("prefs.json");

    /// <summary>
    /// Matches by substring, so asking for Prefs also counts warnings that name Prefs + ".bak" or
    /// another path starting with it.
    /// </summary>
    private int Warnings(string mentioning) =>
        _sink.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains(mentioning, StringComparison.Ordinal));

    [Fact]
    public void ValuesSurviveAReopenWithTheirKinds()
    {
        // AutoSave is left at its default, so each change reaches the file without a call to Save.
        var store = Open();
        store.SetInt("tutorial", 3);
        store.SetFloat("best_score", 0.1f);
        store.SetString("name", "Zoë \"the\" keeper");
        // Zero is stored and later read with default 1, so a lost key could not pass for a stored
        // zero.
        store.SetInt("IsOnMusic", 0);
        store.SetInt("gone", 5);
        store.DeleteKey("gone");

        var reopened = Open();

        Assert.Equal(3, reopened.GetInt("tutorial", 1));
        Assert.Equal(0.1f, reopened.GetFloat("best_score"));
        Assert.Equal("Zoë \"the\" keeper", reopened.GetString("name"));
        Assert.Equal(0, reopened.GetInt("IsOnMusic", 1));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(7, reopened.GetInt("gone", 7));
        Assert.Empty(_sink.Entries);
    }

    /// <summary>
    /// Every read passes -1, -1f or "-" as its default, so those results mean the value was not
    /// convertible. Floats read as ints are cut toward zero: 2.9 gives 2 and -2.9 gives -2, not -3.
    /// 3e9 is beyond int's 2147483647, so it falls to the default as an int but still reads as a
    /// float. Numbers are not turned into strings.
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
        // Setting the same value again must not push 2 into the backup, or the older value 1 would
        // be lost.
        store.SetInt("tutorial", 2);

        // Opens the backup as a store in its own right, with a separate log so that the shared
        // sink stays out of it.
        Assert.Equal(1, new KeyValueStore(_dir.Path, new Log(), "prefs.json.bak").GetInt("tutorial"));

        File.Delete(Prefs);
        var reopened = Open();

        // The backup is one save behind, so the result is 1 and not the latest 2.
        Assert.Equal(1, reopened.GetInt("tutorial"));
        Assert.Equal(1, Warnings(Prefs + ".bak"));
    }

    /// <summary>
    /// The contents are empty, cut off inside the inner object, valid JSON with an array as root,
    /// and lacking just the outer closing brace. The last two characters of difference matter
    /// little: even where tutorial 3 is legible, the store gives the caller's default 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"ints\": {\"tutorial\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"tutorial\": 3}")]
    public void CorruptFileIsMovedAsideAndDefaultsApply(string content)
    {
        File.WriteAllText(Prefs, content);
        // Takes the first number, so the damaged file has to go to .corrupt-2 without overwriting
        // this one.
        File.WriteAllText(Prefs + ".corrupt-1", "an earlier casualty");

        var store = Open();

        Assert.Equal(1, store.GetInt("tutorial", 1));
        Assert.False(File.Exists(Prefs));
        Assert.Equal(content, File.ReadAllText(Prefs + ".corrupt-2"));
        Assert.Equal("an earlier casualty", File.ReadAllText(Prefs + ".corrupt-1"));
        Assert.Equal(1, Warnings(Prefs));

        // A later save writes a new prefs.json and must leave the file set aside as it was.
        store.SetInt("tutorial", 2);
        Assert.Equal(content, File.ReadAllText(Prefs + ".corrupt-2"));
    }

    [Fact]
    public void CorruptFileFallsBackToAGoodBackup()
    {
        var store = Open();
        store.SetFloat("best_score", 10f);
        // After this save prefs.json holds 20 and the backup 10, so reading 10 below proves the
        // backup was used.
        store.SetFloat("best_score", 20f);
        File.WriteAllText(Prefs, "{ garbage");

        var reopened = Open();

        Assert.Equal(10f, reopened.GetFloat("best_score"));
        Assert.Equal("{ garbage", File.ReadAllText(Prefs + ".corrupt-1"));
        Assert.True(File.Exists(Prefs + ".bak"));
    }

    /// <summary>
    /// These files parse as JSON but hold one bad entry each, so only that entry is dropped and the
    /// file is not moved aside. In each row best_score comes after the bad entry, which shows that
    /// reading goes on past it.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"tutorial\": 1.5, \"IsOnMusic\": 0}, \"floats\": {\"best_score\": 7}}", "key 'tutorial' does not hold a valid int")]
    [InlineData("{\"ints\": {\"tutorial\": 1, \"IsOnMusic\": 0}, \"floats\": {\"tutorial\": 2, \"best_score\": 7}}", "key 'tutorial' appears twice")]
    [InlineData("{\"ints\": {\"IsOnMusic\": 0}, \"strings\": {\"tutorial\": 4}, \"floats\": {\"best_score\": 7}}", "key 'tutorial' does not hold a valid string")]
    [InlineData("{\"ints\": {\"IsOnMusic\": 0}, \"bools\": {\"tutorial\": true}, \"floats\": {\"best_score\": 7}}", "unknown section 'bools'")]
    [InlineData("{\"ints\": {\"IsOnMusic\": 0}, \"strings\": 3, \"floats\": {\"best_score\": 7}}", "section 'strings' is not an object")]
    public void A_key_that_does_not_read_is_left_out_with_a_warning_and_every_other_key_is_kept(string content, string named)
    {
        File.WriteAllText(Prefs, content);

        var store = Open();

        Assert.Equal(7f, store.GetFloat("best_score"));
        Assert.Equal(0, store.GetInt("IsOnMusic", 1));
        Assert.Equal(1, Warnings(named));
        Assert.False(File.Exists(Prefs + ".corrupt-1"));
    }

    [Fact]
    public void Saves_write_a_temp_file_of_their_own_never_through_a_link_and_clear_leftovers()
    {
        var victim = _dir.Write("victim.txt", "keep me");
        // The link sits at a predictable temp name. A save that wrote through it would change
        // victim.txt.
        File.CreateSymbolicLink(Prefs + ".tmp", victim);
        var leftover = _dir.Write("prefs.json." + new string('a', 32) + ".tmp", "{\"ints\": {\"a\": 99}}");
        var store = Open();

        // Two saves are needed for prefs.json.bak to exist in the listing below. The
        // prefs.json.tmp listed there is the link itself, left alone.
        store.SetInt("a", 1);
        store.SetInt("a", 2);

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(leftover));
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak", "prefs.json.lock", "prefs.json.tmp", "victim.txt" }, _dir.FileNames());
        Assert.Equal(2, Open().GetInt("a"));
    }

    /// <summary>A stream that refuses every write as a full disk does.</summary>
    private sealed class FullDisk(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// The base Stream routes WriteByte and span writes through this overload, so this one
        /// override refuses them too. The test looks for this message in the logged error.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }

    [Fact]
    public void On_a_full_disk_saves_fail_alone_said_once_the_saved_file_stays_and_the_next_good_save_says_so()
    {
        var store = Open();
        store.SetInt("a", 1);
        // Swapped in only after one good save, so the disk holds 1 while later values stay in
        // memory.
        store.TempStream = inner => new FullDisk(inner);

        // A failed automatic save does not throw from the setter. Together with the explicit Save
        // below, three attempts fail but only one error is logged.
        store.SetInt("a", 2);
        store.SetInt("a", 3);

        Assert.False(store.Save());
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(3, store.GetInt("a"));
        Assert.Equal(1, Open().GetInt("a"));
        // No temp file is left behind, and there is no backup because only one save has succeeded.
        Assert.Equal(new[] { "prefs.json", "prefs.json.lock" }, _dir.FileNames());
        var error = Assert.Single(_sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("No space left on device", error.Text);

        store.TempStream = inner => inner;
        Assert.True(store.Save());
        Assert.Equal(3, Open().GetInt("a"));
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Info && e.Text.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAutoSaveChangesReachTheFileOnlyAtSaveAndAFailedSaveKeepsThemPending()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.AutoSave = false;

        store.SetFloat("best_score", 30f);
        store.DeleteKey("a");
        // Repeating the value already held must not clear the pending state left by the changes
        // before it.
        store.SetFloat("best_score", 30f);

        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, Open().GetInt("a"));
        Assert.False(Open().HasKey("best_score"));

        store.TempStream = inner => new FullDisk(inner);
        Assert.False(store.Save());
        Assert.True(store.HasUnsavedChanges);
        store.TempStream = inner => inner;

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

        // The refusal comes before anything is changed on disk, so the earlier 5 is still there on
        // reopening.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("best_score", value));
        Assert.Equal(5f, Open().GetFloat("best_score"));
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. Empty, null and relative values all fall back to
    /// .local/share under the home directory.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/ann", "/data/bascule")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/bascule")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/bascule")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/bascule")]
    public void DataDirectoryFollowsXdg(string? xdgDataHome, string home, string expected) =>
        Assert.Equal(expected, DataDirectory.Resolve(xdgDataHome, home));
}
