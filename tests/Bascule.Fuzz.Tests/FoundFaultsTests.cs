/*
 * Writes small malformed files to a temporary directory, loads them through the engine's readers
 * and pins the exact result. Tables must decode alike through the content library and the CSV
 * decoder, a scene must fail with a located error, and a saved game must fall back to its backup.
 * xUnit builds a new instance per test case, so cases share no files.
 */
using System.Text;
using Bascule.Engine;
using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;
using Game.Data;

namespace Bascule.Fuzz.Tests;

/// <summary>The faults the fuzzer found, each pinned by the smallest file that shows it.</summary>
public sealed class FoundFaultsTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-found-");

    public void Dispose() => _temp.Delete(recursive: true);

    /// <summary>
    /// The first three rows begin like UTF-16 or UTF-32 byte order marks, which an
    /// encoding-detecting reader would obey. Here FF and FE each become U+FFFD and 00 stays NUL;
    /// only the UTF-8 mark, EF BB BF, is dropped.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE }, "\uFFFD\uFFFDid\n1\n")]
    [InlineData(new byte[] { 0xFE, 0xFF }, "\uFFFD\uFFFDid\n1\n")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x00 }, "\uFFFD\uFFFD\0\0id\n1\n")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "id\n1\n")]
    public void An_offline_table_is_read_as_utf8_whatever_its_first_bytes_just_as_check_reads_it(byte[] start, string text)
    {
        var bytes = start.Concat("id\n1\n"u8.ToArray()).ToArray();
        Directory.CreateDirectory(Path.Combine(_temp.FullName, "Offline"));
        File.WriteAllBytes(Path.Combine(_temp.FullName, "Offline", "t.csv"), bytes);

        var read = new ContentLibrary(_temp.FullName, new World(), GameBoot.ComponentTypes()).LoadText("Offline/t");

        Assert.Equal(text, read);
        Assert.Equal(text, CsvText.Decode(bytes, []));
    }

    [Fact]
    public void A_content_file_with_bytes_that_are_not_utf8_is_an_error_at_their_place()
    {
        // C3 needs a continuation byte but a quote follows. Fourteen characters precede it on the
        // second line, hence 2:15 below.
        File.WriteAllBytes(Path.Combine(_temp.FullName, "world.json"), [.. "{ \"objects\": [\n  { \"name\": \"a"u8, 0xC3, .. "\" } ] }"u8]);
        var world = new World();

        var error = Assert.Throws<ContentException>(() =>
            new ContentLibrary(_temp.FullName, world, GameBoot.ComponentTypes()).LoadScene("world", world.CreateTemplate("t")));

        Assert.Equal("world.json:2:15: invalid UTF-8 (byte C3)", error.Message);
    }

    [Fact]
    public void A_saved_game_that_is_not_utf8_is_moved_aside_and_the_backup_gives_the_values_back()
    {
        var good = "{ \"ints\": { \"tutorial\": 3 }, \"floats\": {}, \"strings\": { \"name\": \"ann\" } }"u8.ToArray();
        // Only the question mark becomes FF, a byte UTF-8 never uses. Tutorial is 4 here and 3 in
        // the backup, so the value read shows which file was loaded.
        var broken = Encoding.UTF8.GetBytes("{ \"ints\": { \"tutorial\": 4 }, \"floats\": {}, \"strings\": { \"name\": \"an?\" } }").Select(b => b == '?' ? (byte)0xFF : b).ToArray();
        File.WriteAllBytes(Path.Combine(_temp.FullName, KeyValueStore.DefaultFileName), broken);
        File.WriteAllBytes(Path.Combine(_temp.FullName, KeyValueStore.DefaultFileName + ".bak"), good);
        var sink = new MemoryLogSink();

        var store = new KeyValueStore(_temp.FullName, new Log(sink));

        Assert.Equal(3, store.GetInt("tutorial"));
        Assert.Equal("ann", store.GetString("name"));
        Assert.Equal(broken, File.ReadAllBytes(Path.Combine(_temp.FullName, KeyValueStore.DefaultFileName + ".corrupt-1")));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("not UTF-8"));
    }
}
