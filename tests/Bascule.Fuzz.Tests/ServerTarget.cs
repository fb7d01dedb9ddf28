using Bascule.TestSupport;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// Tables served by the loopback test server and downloaded through the cache as the online loader downloads
/// them: a served body always downloads, and is read as the loader reads a table, in agreement with check.
/// </summary>
public sealed class ServerTarget : IFuzzTarget
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-fuzz-server-");
    private readonly TestHttpServer _server = new();
    private readonly CacheWorld _cache;

    public ServerTarget(string contentDirectory)
    {
        Originals = TableOracle.ShippedFiles(contentDirectory);
        _cache = new CacheWorld(_temp.FullName);
    }

    public string Kind => "server";

    public IReadOnlyList<FuzzFile> Originals { get; }

    /// <summary>Downloads the tables this case changed; the others are as shipped.</summary>
    public void Run(IReadOnlyList<FuzzFile> files)
    {
        Game.Data.TableCheck? check = null;
        for (var i = 0; i < files.Count; i++)
        {
            if (files[i].Bytes.AsSpan().SequenceEqual(Originals[i].Bytes))
                continue;
            _server.Map("/tables/" + files[i].Name, TestResponse.Binary(files[i].Bytes, "text/csv"));
            var text = _cache.Download(CacheWorld.Descriptor(_server.Url("/tables/" + files[i].Name)))
                ?? throw new FuzzViolation($"the download of {files[i].Name}, served with status 200, failed: {string.Join(" | ", _cache.Log.Entries.TakeLast(3))}");
            check ??= TableOracle.Check(files);
            TableOracle.Agree(Path.GetFileNameWithoutExtension(files[i].Name), text, check);
        }
        _cache.Cache.ClearCache();
    }

    public void Dispose()
    {
        _cache.Dispose();
        _server.Dispose();
        _temp.Delete(recursive: true);
    }

}
