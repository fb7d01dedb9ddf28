/*
 * Checks the data cache's files on disk, using a table served by the fixture's test server. An
 * entry is a data file named by the MD5 digest of its address, with a JSON info file beside it
 * that ends in .cache. Downloaded makes such a pair through a real request and then empties the
 * cache's memory, so a later LoadLocalData has to go to the files. The tests spoil, import or
 * delete files between those two steps and then look at the load results, the log and the
 * directory.
 */
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.TestSupport;

namespace Bascule.Framework.Tests.Net;

/// <summary>The cache's files on disk: validation, damaged and missing files, clearing and importing.</summary>
public sealed class CacheStoreTests : IDisposable
{
    private const string Table = "id,speed\ncar,1.5\nboat,0.5\n";
    private readonly NetFixture _net = new();
    private readonly string _url;

    public CacheStoreTests()
    {
        _net.Server.Map("/t.csv", TestResponse.Text(Table));
        _url = _net.Server.Url("/t.csv");
    }

    public void Dispose() => _net.Dispose();

    private string CacheDirectory => Path.Combine(_net.DataDirectory, "cache");

    private string DataFile => Path.Combine(CacheDirectory, Md5Digest.Hex(_url));

    /// <summary>
    /// Builds a new object at each call. GetData finds loaded data by descriptor instance, so a
    /// test must keep one in a variable to use it for both the load and the read.
    /// </summary>
    private JsonObject Descriptor(int mtime = 0) => new() { ["url"] = _url, ["mtime"] = mtime };

    private void Downloaded(int mtime)
    {
        _net.Run(_net.Cache.LoadRemoteData<string>(Descriptor(mtime), null, null, null));
        // Drops the loaded data from memory but leaves the files, which the local loads in these
        // tests depend on.
        _net.Cache.ClearCache();
    }

    /// <summary>
    /// Stored stamp 5 against requested 6 fails only when validated; the last row shows the same
    /// mismatch loading when validation is off.
    /// </summary>
    [Theory]
    [InlineData(5, 6, true, false)]
    [InlineData(6, 6, true, true)]
    [InlineData(5, 6, false, true)]
    public void A_validated_local_load_needs_the_same_stamp(int stored, int requested, bool validate, bool loads)
    {
        Downloaded(stored);
        var descriptor = Descriptor(requested);

        Assert.Equal(loads, _net.Cache.LoadLocalData<string>(descriptor, validate));
        if (loads)
            Assert.Equal(Table, _net.Cache.GetData<string>(descriptor));
    }

    /// <summary>
    /// Each value is one way to spoil a good entry. AlteredData is handled by the default branch of
    /// the switch below, so a new value without its own case would run as altered data.
    /// </summary>
    public enum Damage
    {
        NoDataFile,
        NoInfoFile,
        EmptyInfo,
        GarbageInfo,
        InfoNotAnObject,
        InfoIsAnEmptyArray,
        InfoIsADirectory,
        InfoWithoutLengthAndDigest,
        LengthAsText,
        InfoNotUtf8,
        InfoWithAKeyTwice,
        InfoOfAnotherAddress,
        TruncatedData,
        AlteredData,
    }

    [Theory]
    [InlineData(Damage.NoDataFile)]
    [InlineData(Damage.NoInfoFile)]
    [InlineData(Damage.EmptyInfo)]
    [InlineData(Damage.GarbageInfo)]
    [InlineData(Damage.InfoNotAnObject)]
    [InlineData(Damage.InfoIsAnEmptyArray)]
    [InlineData(Damage.InfoIsADirectory)]
    [InlineData(Damage.InfoWithoutLengthAndDigest)]
    [InlineData(Damage.LengthAsText)]
    [InlineData(Damage.InfoNotUtf8)]
    [InlineData(Damage.InfoWithAKeyTwice)]
    [InlineData(Damage.InfoOfAnotherAddress)]
    [InlineData(Damage.TruncatedData)]
    [InlineData(Damage.AlteredData)]
    public void A_damaged_entry_is_logged_and_missing_for_validated_and_unvalidated_loads(Damage damage)
    {
        // The stored stamp equals the one requested below, so a refused load can only come from
        // the damage.
        Downloaded(1);
        var info = DataFile + ".cache";
        var good = JsonNode.Parse(File.ReadAllText(info))!.AsObject();
        switch (damage)
        {
            case Damage.NoDataFile: File.Delete(DataFile); break;
            case Damage.NoInfoFile: File.Delete(info); break;
            case Damage.EmptyInfo: File.WriteAllText(info, ""); break;
            // Ends the text inside the second key, after a complete url, as a write cut short
            // would.
            case Damage.GarbageInfo: File.WriteAllText(info, "{\"url\": \"" + _url + "\", \"mti"); break;
            case Damage.InfoNotAnObject: File.WriteAllText(info, "[1, 2]"); break;
            case Damage.InfoIsAnEmptyArray: File.WriteAllText(info, "[]"); break;
            case Damage.InfoIsADirectory: File.Delete(info); Directory.CreateDirectory(info); break;
            case Damage.InfoWithoutLengthAndDigest: File.WriteAllText(info, Descriptor(1).ToJsonString()); break;
            case Damage.LengthAsText:
                // Turns the number into a string: for this 26-byte table, 26 becomes "26".
                good["data_length"] = good["data_length"]!.ToString();
                File.WriteAllText(info, good.ToJsonString());
                break;
            case Damage.InfoNotUtf8:
                var bytes = File.ReadAllBytes(info);
                // The last quote in the file closes a string, so the inserted byte lands inside
                // that string. A lone 0x80 is a continuation byte without a lead byte, which UTF-8
                // does not allow.
                var quote = Array.LastIndexOf(bytes, (byte)'"');
                File.WriteAllBytes(info, [.. bytes[..quote], 0x80, .. bytes[quote..]]);
                break;
            case Damage.InfoWithAKeyTwice:
                // The wrong value goes first and the right digest last, so a parser that let the
                // last duplicate win would see a good entry. The search text has no space before
                // the colon, matching the compact output of ToJsonString.
                File.WriteAllText(info, good.ToJsonString().Replace("\"data_md5\":", "\"data_md5\": 572, \"data_md5\":", StringComparison.Ordinal));
                break;
            case Damage.InfoOfAnotherAddress:
                _net.Server.Map("/other.csv", TestResponse.Text("id\nother\n"));
                var other = Path.Combine(CacheDirectory, Md5Digest.Hex(_net.Server.Url("/other.csv")));
                _net.Run(_net.Cache.LoadRemoteData<string>(new JsonObject { ["url"] = _net.Server.Url("/other.csv"), ["mtime"] = 1 }, null, null, null));
                _net.Cache.ClearCache();
                // The copied pair agrees with itself in length and digest and has the requested
                // stamp, so only the url inside shows that it belongs elsewhere.
                File.Copy(other, DataFile, overwrite: true);
                File.Copy(other + ".cache", info, overwrite: true);
                break;
            case Damage.TruncatedData: File.WriteAllText(DataFile, Table[..10]); break;
            // "9.9" is as long as "1.5", so the length still matches and only the digest can tell.
            default: File.WriteAllText(DataFile, Table.Replace("1.5", "9.9")); break;
        }

        // Separate descriptors keep the two loads apart, so each can be shown to have left nothing
        // for GetData.
        var validated = Descriptor(1);
        var unvalidated = Descriptor(1);
        Assert.False(_net.Cache.LoadLocalData<string>(validated, true));
        Assert.False(_net.Cache.LoadLocalData<string>(unvalidated, false));

        foreach (var descriptor in new[] { validated, unvalidated })
            Assert.StartsWith("Cache not loaded:\n{", Assert.Throws<ArgumentException>(() => _net.Cache.GetData<string>(descriptor)).Message);
        var warnings = _net.Lines(LogLevel.Warning);
        // One warning for each refused load; the failing GetData calls add none.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, line => Assert.StartsWith($"Cache damaged {_url}:\n{DataFile}\n", line));
    }

    [Fact]
    public void Leftover_temp_files_do_not_stop_an_entry_from_loading()
    {
        Downloaded(1);
        // Each leftover holds three characters of the table, so a load that picked one up would
        // not return the full text.
        File.WriteAllText(DataFile + ".tmp", Table[..3]);
        File.WriteAllText(DataFile + ".0123456789abcdef0123456789abcdef.tmp", Table[..3]);
        var descriptor = Descriptor(1);

        Assert.True(_net.Cache.LoadLocalData<string>(descriptor, false));
        Assert.Equal(Table, _net.Cache.GetData<string>(descriptor));
    }

    [Fact]
    public void A_damaged_entry_is_downloaded_again_by_load_data()
    {
        Downloaded(1);
        File.WriteAllText(DataFile, Table[..10]);
        var descriptor = Descriptor(1);

        _net.Run(_net.Cache.LoadData<string>(descriptor, null, null, null));

        // One request comes from Downloaded and one from LoadData, which falls back to the server
        // once the shortened file is refused and then rewrites it.
        Assert.Equal(2, _net.Server.Requests.Count);
        Assert.Equal(Table, _net.Cache.GetData<string>(descriptor));
        Assert.Equal(Table, File.ReadAllText(DataFile));
    }

    [Fact]
    public void Get_data_needs_the_very_descriptor_that_was_loaded()
    {
        var loaded = Descriptor(1);
        _net.Run(_net.Cache.LoadRemoteData<string>(loaded, null, null, null));
        // Equal in content but another instance, so the cache does not know it, even though the
        // same address is loaded.
        var twin = Descriptor(1);

        var error = Assert.Throws<ArgumentException>(() => _net.Cache.GetData<string>(twin));

        Assert.Equal("Cache not loaded:\n" + twin.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }), error.Message);
        Assert.Throws<ArgumentException>(() => _net.Cache.GetLastModification(twin));
        Assert.Equal(Table, _net.Cache.GetData<string>(loaded));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_the_directory_keeps_only_the_entries_loaded_in_this_run_or_nothing(bool onlyNotLoaded)
    {
        _net.Server.Map("/other.csv", TestResponse.Text("id\n"));
        _net.Run(_net.Cache.LoadRemoteData<string>(new JsonObject { ["url"] = _net.Server.Url("/other.csv") }, null, null, null));
        // Forgetting the first download here leaves its files on disk but no longer counted as
        // loaded; only the second download is still in memory when the directory is cleared.
        _net.Cache.ClearCache();
        _net.Run(_net.Cache.LoadRemoteData<string>(Descriptor(), null, null, null));
        var stray = Path.Combine(CacheDirectory, "stray.tmp");
        File.WriteAllText(stray, "");

        _net.Cache.ClearCacheDirectory(onlyNotLoaded);

        var left = Directory.GetFiles(CacheDirectory).Order().ToArray();
        Assert.Equal(onlyNotLoaded ? [DataFile, DataFile + ".cache"] : [], left);
        Assert.True(_net.Log.Contains(LogLevel.Info, "Cache file deleted:\n" + stray));
    }

    /// <summary>
    /// The comparison is strict: shipped 4 replaces cached 3, but equal stamps (4 and 4) keep the
    /// cached copy. With nothing cached the file is simply moved in.
    /// </summary>
    [Theory]
    [InlineData(null, 4, "moved")]
    [InlineData(4, 4, "kept")]
    [InlineData(5, 4, "kept")]
    [InlineData(3, 4, "replaced")]
    public void Importing_a_shipped_file_takes_it_only_when_it_is_newer_than_the_cached_copy(int? cached, int shipped, string outcome)
    {
        if (cached is { } stamp)
            Downloaded(stamp);
        var folder = Directory.CreateDirectory(Path.Combine(_net.DataDirectory, "Preload")).FullName;
        var file = Path.Combine(folder, "t.csv");
        File.WriteAllText(file, "id\nshipped\n");
        // This info file has no length or digest, which counts as damage in the cache directory.
        // The validated load below still succeeds, so the import has to supply them.
        File.WriteAllText(file + ".cache", new JsonObject { ["url"] = _url, ["mtime"] = shipped }.ToJsonString());

        _net.Cache.AddToCacheFolder([file, file + ".cache"]);

        // The source folder ends up empty in all cases, whether the shipped pair was used or
        // dropped.
        Assert.Empty(Directory.GetFiles(folder));
        Assert.Equal(outcome == "kept" ? Table : "id\nshipped\n", File.ReadAllText(DataFile));
        // The stamp must be that of the surviving copy: with cached 5 and shipped 4 the load asks
        // for 5.
        var descriptor = Descriptor(outcome == "kept" ? cached!.Value : shipped);
        Assert.True(_net.Cache.LoadLocalData<string>(descriptor, true));
        var expected = outcome switch
        {
            "moved" => $"Move {file} to {DataFile}",
            "kept" => $"Delete preload file {file}",
            _ => $"Replace {DataFile} to {file}",
        };
        Assert.True(_net.Log.Contains(LogLevel.Info, expected), expected);
    }

    [Fact]
    public void Importing_files_that_are_missing_or_lack_their_info_file_logs_each_and_goes_on()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_net.DataDirectory, "Preload")).FullName;
        var lonely = Path.Combine(folder, "lonely.csv");
        File.WriteAllText(lonely, "id\n");
        var absent = Path.Combine(folder, "absent.csv");

        // The absent file comes first, so stopping at the first problem would lose the second
        // message.
        _net.Cache.AddToCacheFolder([absent, lonely]);

        Assert.Equal(
            ["Can't add to cache folder: File not exists: " + absent, "Can't add to cache folder: File .cache not exists: " + lonely + ".cache"],
            _net.Lines(LogLevel.Error));
        Assert.True(File.Exists(lonely));
    }
}
