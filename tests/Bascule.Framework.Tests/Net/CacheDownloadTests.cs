/*
 * Checks the download cache against a test HTTP server and a data directory on disk. A descriptor
 * gives an address and an mtime; the body is kept in memory for GetData and on disk under the MD5
 * of the address, next to a ".cache" file with the descriptor. Tests download through the
 * scheduler, often call ClearCache to drop the memory entries, and then read the stored copy back.
 * Success and error callbacks are collected as strings so that their number and order can be
 * compared.
 */
using System.Text;
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.TestSupport;

namespace Bascule.Framework.Tests.Net;

public sealed class CacheDownloadTests : IDisposable
{
    /// <summary>
    /// ASCII only and 17 bytes long, so its character count equals its byte count in the length
    /// checks.
    /// </summary>
    private const string Table = "id,speed\ncar,1.5\n";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so server, directory and log
    /// start fresh each time.
    /// </summary>
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    private string CacheDirectory => Path.Combine(_net.DataDirectory, "cache");

    /// <summary>
    /// The url decides the file name and the mtime decides whether a stored copy still counts, so
    /// two descriptors with equal values refer to the same copy.
    /// </summary>
    private static JsonObject Descriptor(string url, int mtime = 0) => new() { ["url"] = url, ["mtime"] = mtime };

    /// <summary>
    /// Runs the download to its end before returning, so the call list is complete. Without an
    /// error callback a failure is still logged, but at a higher level.
    /// </summary>
    private (List<string> Calls, string Url) Download<T>(JsonObject descriptor, bool withError = true)
    {
        var calls = new List<string>();
        _net.Run(_net.Cache.LoadRemoteData<T>(descriptor, null, () => calls.Add("success"), withError ? () => calls.Add("error") : null));
        return (calls, (string)descriptor["url"]!);
    }

    [Fact]
    public void A_download_writes_the_body_and_its_descriptor_under_the_md5_of_the_address_then_loads_it()
    {
        _net.Server.Map("/tables/traffic.csv", TestResponse.Text(Table));
        var url = _net.Server.Url("/tables/traffic.csv");
        var descriptor = Descriptor(url, 3);
        descriptor["extra"] = "kept";

        var (calls, _) = Download<string>(descriptor);

        var path = Path.Combine(CacheDirectory, Md5Digest.Hex(url));
        // The digest is written in upper-case hex; a change of case would miss existing files on a
        // case-sensitive file system.
        Assert.Matches("^[0-9A-F]{32}$", Path.GetFileName(path));
        Assert.Equal(["success"], calls);
        Assert.Equal(Table, File.ReadAllText(path));
        var info = JsonNode.Parse(File.ReadAllText(path + ".cache"))!.AsObject();
        // Fields the cache does not use itself, such as "extra", are carried over into the stored
        // descriptor.
        Assert.Equal((url, 3, "kept"), ((string)info["url"]!, (int)info["mtime"]!, (string)info["extra"]!));
        // The stored length counts bytes, not characters, and is added by the cache; the caller's
        // descriptor does not supply it.
        Assert.Equal(Encoding.UTF8.GetByteCount(Table), (int)info["data_length"]!);
        // The lock file remains after the download, so a listing of the directory has to expect
        // three files per address.
        Assert.Equal([path, path + ".cache", path + ".lock"], Directory.GetFiles(CacheDirectory).Order());
        Assert.Equal(Table, _net.Cache.GetData<string>(descriptor));
        Assert.Equal(3, _net.Cache.GetLastModification(descriptor));
        var logged = _net.Lines(LogLevel.Info).Where(l => l.StartsWith("Cache ")).ToList();
        // The body is loaded into memory before it is reported as received; the second line
        // appears only if the body was stored.
        Assert.Equal([$"Cache loaded {url}:\n{path}", $"Cache received {url}:\n{path}"], logged);
    }

    [Fact]
    public void Bytes_are_stored_and_returned_unchanged()
    {
        // Starts with the UTF-8 byte order mark and holds 0 and 255, so any detour through text
        // would change it.
        byte[] body = [0xEF, 0xBB, 0xBF, 0, 1, 255];
        _net.Server.Map("/bundle", TestResponse.Binary(body));
        var descriptor = Descriptor(_net.Server.Url("/bundle"));

        Download<byte[]>(descriptor);
        // Empties the memory only. The files stay, so the next load must come from disk.
        _net.Cache.ClearCache();
        var again = Descriptor(_net.Server.Url("/bundle"));

        Assert.True(_net.Cache.LoadLocalData<byte[]>(again, true));
        Assert.Equal(body, _net.Cache.GetData<byte[]>(again));
    }

    [Fact]
    public void A_text_body_is_stored_as_the_bytes_served_and_reads_the_same_from_the_stored_copy()
    {
        // A byte order mark, the text "id", a line break and "b", then 0xFF, which is never valid
        // in UTF-8, and a final line break: 9 bytes in all.
        byte[] body = [0xEF, 0xBB, 0xBF, .. "id\nb"u8, 0xFF, .. "\n"u8];
        _net.Server.Map("/tables/t.csv", TestResponse.Binary(body, "text/csv"));
        var url = _net.Server.Url("/tables/t.csv");
        var descriptor = Descriptor(url);

        Download<string>(descriptor);
        var read = _net.Cache.GetData<string>(descriptor);
        _net.Cache.ClearCache();
        var again = Descriptor(url);

        Assert.Equal(body, File.ReadAllBytes(Path.Combine(CacheDirectory, Md5Digest.Hex(url))));
        // Decoding drops the mark and turns 0xFF into U+FFFD. The file keeps the raw bytes, so
        // memory and disk agree only because both go through the same decoding.
        Assert.Equal("id\nb\uFFFD\n", read);
        Assert.True(_net.Cache.LoadLocalData<string>(again, true));
        Assert.Equal("id\nb\uFFFD\n", _net.Cache.GetData<string>(again));
        Assert.Contains(_net.Lines(LogLevel.Info), l => l.StartsWith("GET: " + url, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_relative_url_is_joined_with_the_host_with_or_without_its_slash(bool trailingSlash)
    {
        _net.Server.Map("/t.csv", TestResponse.Text(Table));
        _net.Cache.Host = _net.Server.BaseUrl + (trailingSlash ? "/" : "");

        Download<string>(Descriptor("t.csv"));

        Assert.Equal("/t.csv", Assert.Single(_net.Server.Requests).Target);
        // The name is hashed from the full joined address with a single slash, not from "t.csv",
        // so both forms of the host share one stored copy.
        Assert.True(File.Exists(Path.Combine(CacheDirectory, Md5Digest.Hex(_net.Server.Url("/t.csv")))));
    }

    [Fact]
    public void A_relative_url_without_a_host_is_refused_at_once()
    {
        // The result is never given to the scheduler, so the address has to be checked in the call
        // itself and not in a later step.
        var error = Assert.Throws<ArgumentException>(() => _net.Cache.LoadRemoteData<string>(Descriptor("t.csv"), null, null, null));

        Assert.Equal("Invalid address t.csv", error.Message);
        Assert.Throws<ArgumentException>(() => _net.Cache.LoadLocalData<string>(Descriptor("t.csv"), false));
    }

    [Theory]
    [InlineData(true, LogLevel.Warning)]
    [InlineData(false, LogLevel.Error)]
    public void A_failed_download_is_reported_and_writes_nothing(bool withError, LogLevel level)
    {
        // Nothing is mapped at this path, so the server has no body to give.
        var url = _net.Server.Url("/missing.csv");

        var (calls, _) = Download<string>(Descriptor(url), withError);

        Assert.Equal(withError ? ["error"] : [], calls);
        Assert.True(_net.Log.Contains(level, "Can't receive cache " + url));
        // The cache directory is created only when there is a body to store, so a failure leaves
        // no trace on disk.
        Assert.False(Directory.Exists(CacheDirectory));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_that_cannot_be_stored_is_still_loaded_with_one_warning(bool cacheIsAFile)
    {
        _net.Server.Map("/t.csv", TestResponse.Text(Table));
        var url = _net.Server.Url("/t.csv");
        var path = Path.Combine(CacheDirectory, Md5Digest.Hex(url));
        // Two ways to block the write: a file where the directory should be, or a directory where
        // the body's file should be.
        if (cacheIsAFile)
            File.WriteAllText(CacheDirectory, "a file where the cache directory belongs");
        else
            Directory.CreateDirectory(path);
        var descriptor = Descriptor(url);

        var (calls, _) = Download<string>(descriptor);

        Assert.Equal(["success"], calls);
        // The body comes from memory, so a disk failure costs only the stored copy and is a
        // warning, not an error.
        Assert.Equal(Table, _net.Cache.GetData<string>(descriptor));
        Assert.StartsWith($"Can't store cache {url}:\n{path}\n", Assert.Single(_net.Lines(LogLevel.Warning)));
        Assert.Empty(_net.Lines(LogLevel.Error));
        Assert.DoesNotContain(_net.Lines(LogLevel.Info), line => line.StartsWith("Cache received "));
    }

    [Fact]
    public void A_body_its_caller_refuses_is_forgotten_and_the_stored_copy_stays()
    {
        var body = Table;
        // The handler reads the variable on each request, so assigning body later changes what the
        // server sends.
        _net.Server.Map("/t.csv", _ => TestResponse.Text(body));
        var url = _net.Server.Url("/t.csv");
        var path = Path.Combine(CacheDirectory, Md5Digest.Hex(url));
        Download<string>(Descriptor(url));
        var info = File.ReadAllText(path + ".cache");
        _net.Cache.ClearCache();
        body = "<html>down for maintenance</html>";
        var descriptor = Descriptor(url);
        var calls = new List<string>();

        _net.Run(_net.Cache.LoadRemoteData<string>(descriptor, null,
            () => throw new InvalidDataException("not a table: " + _net.Cache.GetData<string>(descriptor)), () => calls.Add("error")));

        Assert.Equal(["error"], calls);
        Assert.Contains("not a table: <html>down for maintenance</html>", _net.Lines(LogLevel.Error));
        // The rejected entry is gone from memory, and both files still hold the first download, so
        // the load below returns the old table.
        Assert.Throws<ArgumentException>(() => _net.Cache.GetData<string>(descriptor));
        Assert.Equal((Table, info), (File.ReadAllText(path), File.ReadAllText(path + ".cache")));
        Assert.True(_net.Cache.LoadLocalData<string>(descriptor, false));
        Assert.Equal(Table, _net.Cache.GetData<string>(descriptor));
    }

    [Fact]
    public void Downloading_for_a_descriptor_already_loaded_refreshes_the_files_but_keeps_the_first_entry()
    {
        var body = "id\nfirst\n";
        _net.Server.Map("/t.csv", _ => TestResponse.Text(body));
        var descriptor = Descriptor(_net.Server.Url("/t.csv"));
        Download<string>(descriptor);

        body = "id\nsecond\n";
        // There is no ClearCache in between, so the entry in memory wins and the new body reaches
        // only the files. The two differ until the memory is cleared.
        Download<string>(descriptor);

        var path = Path.Combine(CacheDirectory, Md5Digest.Hex(_net.Server.Url("/t.csv")));
        Assert.Equal("id\nfirst\n", _net.Cache.GetData<string>(descriptor));
        Assert.Equal("id\nsecond\n", File.ReadAllText(path));
        Assert.True(_net.Log.Contains(LogLevel.Warning, $"Already cache loaded {_net.Server.Url("/t.csv")}:\n{path}"));
    }

    [Fact]
    public void Load_data_takes_a_valid_local_copy_within_its_first_step_and_downloads_otherwise()
    {
        _net.Server.Map("/t.csv", TestResponse.Text(Table));
        var url = _net.Server.Url("/t.csv");
        Download<string>(Descriptor(url, 2));
        _net.Cache.ClearCache();
        var progress = new List<float>();
        var calls = new List<string>();

        // Started on the scheduler directly, without running further frames, to show that a valid
        // local copy finishes in the very first step.
        var local = _net.World.Scheduler.Run(_net.Cache.LoadData<string>(Descriptor(url, 2), progress.Add, () => calls.Add("local"), null));

        // The handle is no longer valid because the work has already ended when Run returns.
        Assert.False(_net.World.Scheduler.IsValid(local));
        Assert.Equal([0f, 1f], progress);
        Assert.Equal(["local"], calls);
        Assert.Single(_net.Server.Requests);

        // The stored mtime is 2, so asking for 3 makes the local copy invalid and leads to a
        // second request.
        _net.Run(_net.Cache.LoadData<string>(Descriptor(url, 3), null, () => calls.Add("downloaded"), null));

        Assert.Equal(["local", "downloaded"], calls);
        Assert.Equal(2, _net.Server.Requests.Count);
    }

    [Fact]
    public void The_data_length_is_the_valid_local_size_else_the_servers_content_length()
    {
        _net.Server.Map("/t.csv", TestResponse.Text(Table + Table));
        var url = _net.Server.Url("/t.csv");
        Download<string>(Descriptor(url, 1));
        var lengths = new List<long>();
        File.WriteAllText(Path.Combine(CacheDirectory, Md5Digest.Hex(url)), Table + Table);

        _net.Run(_net.Cache.GetDataLength(Descriptor(url, 1), lengths.Add));
        var requestsAfterLocal = _net.Server.Requests.Count;
        // The stored copy has mtime 1, so it does not count for 2, and the server is asked
        // instead.
        _net.Run(_net.Cache.GetDataLength(Descriptor(url, 2), lengths.Add));

        Assert.Equal(1, requestsAfterLocal);
        // Both answers are 34 bytes, so the length alone does not tell the two sources apart; the
        // request count and the HEAD method do.
        Assert.Equal([2L * Table.Length, 2L * Table.Length], lengths);
        Assert.Equal("HEAD", _net.Server.Requests[^1].Method);
    }

    [Fact]
    public void An_unsupported_body_type_is_refused()
    {
        _net.Server.Map("/t.csv", TestResponse.Text(Table));
        var url = _net.Server.Url("/t.csv");
        var (calls, _) = Download<int>(Descriptor(url));
        // Stores a file for the address first, so that the typed load below gets as far as the
        // type check.
        Download<string>(Descriptor(url));

        var error = Assert.Throws<ArgumentException>(() => _net.Cache.LoadLocalData<int>(Descriptor(url), false));

        Assert.Equal(["error"], calls);
        Assert.Equal($"Can't read cache from {Path.Combine(CacheDirectory, Md5Digest.Hex(url))}: Unknown type System.Int32", error.Message);
    }

    [Fact]
    public void A_local_file_address_is_read_from_the_file_it_names()
    {
        // The space in the directory name becomes %20 in the address, so the path has to be
        // unescaped before the file is opened.
        var source = Path.Combine(_net.DataDirectory, "shipped tables", "traffic.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllText(source, Table);
        var url = new Uri(source).AbsoluteUri;
        var descriptor = Descriptor(url);
        var lengths = new List<long>();

        var (calls, _) = Download<string>(descriptor);
        // The stored copy has mtime 0, so with 9 the length is taken from the source file: 17
        // bytes.
        _net.Run(_net.Cache.GetDataLength(Descriptor(url, 9), lengths.Add));

        Assert.StartsWith("file:///", url);
        Assert.Equal(["success"], calls);
        Assert.Equal(Table, _net.Cache.GetData<string>(descriptor));
        Assert.Equal(Table, File.ReadAllText(Path.Combine(CacheDirectory, Md5Digest.Hex(url))));
        Assert.Equal([(long)Table.Length], lengths);
    }

    /// <summary>
    /// The first address names a missing file, the second has a host and the third a query; all end
    /// in the error callback without an exception reaching the caller.
    /// </summary>
    [Theory]
    [InlineData("file:///no/such/table.csv")]
    [InlineData("file://server/share/table.csv")]
    [InlineData("file:///tmp/table.csv?x=1")]
    public void A_local_file_that_cannot_be_read_ends_in_the_failure_path(string url)
    {
        var (calls, _) = Download<string>(Descriptor(url));

        Assert.Equal(["error"], calls);
        Assert.StartsWith("GET " + url + "\n", Assert.Single(_net.Lines(LogLevel.Error)));
        Assert.True(_net.Log.Contains(LogLevel.Warning, "Can't receive cache " + url));
    }

    [Fact]
    public void A_failure_callback_that_raises_is_logged_and_does_not_stop_the_frame()
    {
        var url = "file:///no/such/table.csv";

        _net.Run(_net.Cache.LoadRemoteData<string>(Descriptor(url), null, null, () => throw new ArgumentException("Cache not loaded")));

        // The failed read logs an error of its own first, so the callback's message is the last
        // one.
        Assert.Equal("Cache not loaded", _net.Lines(LogLevel.Error)[^1]);
    }
}
