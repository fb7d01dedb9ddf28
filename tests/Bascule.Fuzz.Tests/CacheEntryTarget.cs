using Bascule.Engine.Net;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// A cached table, data file and info file, as a download left them, loaded through the cache's local load
/// (with and without validation, as the loader's fallback does). A load may fail; a body that no longer
/// matches the info file it came with is never taken; a body taken is read as the loader reads a table.
/// </summary>
public sealed class CacheEntryTarget : IFuzzTarget
{
    private const string Alias = "levels";
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-fuzz-cache-");
    private readonly CacheWorld _cache;
    private readonly string _url;
    private readonly string _entry;
    private readonly FuzzFile[] _tables;

    public CacheEntryTarget(string contentDirectory)
    {
        _tables = TableOracle.ShippedFiles(contentDirectory);
        var source = Path.Combine(_temp.FullName, TableOracle.FileOf(Alias));
        File.Copy(Path.Combine(contentDirectory, Game.ConfigManager.OfflineFolder, TableOracle.FileOf(Alias)), source);
        _url = "file://" + source;
        _cache = new CacheWorld(Path.Combine(_temp.FullName, "data"));
        if (_cache.Download(CacheWorld.Descriptor(_url)) is null)
            throw new InvalidOperationException("The cache did not store the shipped table: " + string.Join("\n", _cache.Log.Entries));
        _entry = _cache.Cache.GetCacheDirectory() + Md5Digest.Hex(_url);
        Originals = [new FuzzFile("body", File.ReadAllBytes(_entry)), new FuzzFile("info", File.ReadAllBytes(_entry + Game.CacheManager.InfoExtension))];
    }

    public string Kind => "cache";

    public IReadOnlyList<FuzzFile> Originals { get; }

    public void Run(IReadOnlyList<FuzzFile> files)
    {
        var (body, info) = (files[0].Bytes, files[1].Bytes);
        File.WriteAllBytes(_entry, body);
        File.WriteAllBytes(_entry + Game.CacheManager.InfoExtension, info);
        var damaged = !body.AsSpan().SequenceEqual(Originals[0].Bytes) && info.AsSpan().SequenceEqual(Originals[1].Bytes);
        foreach (var validate in new[] { true, false })
        {
            var descriptor = CacheWorld.Descriptor(_url);
            if (!_cache.Cache.LoadLocalData<string>(descriptor, validate))
                continue;
            if (damaged)
                throw new FuzzViolation($"a body that does not match its info file was loaded (validate: {validate})");
            var tables = _tables.Select(t => t.Name == TableOracle.FileOf(Alias) ? t with { Bytes = body } : t);
            TableOracle.Agree(Alias, _cache.Cache.GetData<string>(descriptor), TableOracle.Check(tables));
        }
        _cache.Cache.ClearCache();
    }

    public void Dispose()
    {
        _cache.Dispose();
        _temp.Delete(recursive: true);
    }
}
