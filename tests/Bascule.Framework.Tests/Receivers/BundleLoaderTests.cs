/*
 * Checks how BundlesJSONData downloads the bundles in a list, loads assets from them and lets them
 * go again. Serve puts an archive on the test server, Descriptor gives its address and timestamp,
 * and List files descriptors under the running platform. Receive runs the loader over such a list,
 * after which Load fetches an asset by name. Tests read the outcome from the loader's state, the
 * server's recorded requests and the error log.
 */
using System.Text.Json.Nodes;
using Bascule.Engine.Bundles;
using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.Engine.Scene;
using Bascule.TestSupport;
using Game;
using Game.Data;

namespace Bascule.Framework.Tests.Receivers;

public sealed class BundleLoaderTests : IDisposable
{
    private const float Megabyte = 1024f * 1024f;

    private readonly ReceiverFixture _f = new();
    private readonly BundlesJSONData _bundles;

    public BundleLoaderTests()
    {
        var world = _f.Net.World;
        var content = new ContentLibrary(_f.Net.DataDirectory, world, new ComponentTypeRegistry(typeof(SceneHelper).Assembly));
        _bundles = new BundlesJSONData(_f.Config(), world.Container.Resolve<GamePaths>(), content);
    }

    /// <summary>
    /// The loader goes first because it was built on the fixture's world and data directory.
    /// </summary>
    public void Dispose()
    {
        _bundles.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The bytes are returned so that a test can work out the expected download size.
    /// </summary>
    private byte[] Serve(string path, params (string Asset, string Text)[] assets)
    {
        var bytes = BundleBytes.Of(assets);
        _f.Server.Map(path, TestResponse.Binary(bytes));
        return bytes;
    }

    private JsonObject Descriptor(string path, int mtime) => new() { ["url"] = _f.Server.Url(path), ["mtime"] = mtime };

    /// <summary>The bundle list, filed under the running platform's name written in capitals.</summary>
    private static JsonObject List(params JsonObject[] descriptors) => new()
    {
        ["elsewhere"] = new JsonArray(),
        [BundlePlatform.Current.ToUpperInvariant()] = new JsonArray(descriptors),
    };

    private void Receive(JsonNode list) => _f.Net.Run(_bundles.Receive(list));

    /// <summary>
    /// LoadAsset is a routine that has to be run first; GetAsset then reads the value by the same
    /// name.
    /// </summary>
    private string? Load(string asset)
    {
        _f.Net.Run(_bundles.LoadAsset<string>(asset));
        return _bundles.GetAsset<string>(asset);
    }

    /// <summary>
    /// The higher mtime wins the shared asset whatever the list order: 5 against 3 gives a, 3
    /// against 5 gives b. On the tie of 4 and 4 the bundle later in the list wins.
    /// </summary>
    [Theory]
    [InlineData(5, 3, "from a")]
    [InlineData(3, 5, "from b")]
    [InlineData(4, 4, "from b")]
    public void Bundles_are_measured_then_loaded_in_list_order_and_a_shared_asset_comes_from_the_newer_one(int stampA, int stampB, string shared)
    {
        var a = Serve("/a.zip", ("shared", "from a"), ("only-a", "a alone"));
        var b = Serve("/b.zip", ("shared", "from b"));
        // Sizes are reported in units of 1024 * 1024 bytes, so two archives with 524288 bytes
        // together would give 0.5.
        var total = (a.Length + b.Length) / Megabyte;
        var sizes = new List<(bool Downloading, float Max, float Loaded)>();

        // The routine is scheduled here and stepped by hand, so that the sizes can be sampled
        // after every frame instead of just at the end.
        _f.Net.World.Scheduler.Run(_bundles.Receive(List(Descriptor("/a.zip", stampA), Descriptor("/b.zip", stampB))));
        RealIoWait.Frames(() =>
        {
            _f.Net.World.Step(1f / 60f);
            sizes.Add((_f.Server.Requests.Any(r => r.Method == "GET"), _bundles.MaxSize, _bundles.LoadedSize));
        }, () => _bundles.IsDone);

        Assert.Equal(["HEAD /a.zip", "HEAD /b.zip", "GET /a.zip", "GET /b.zip"], _f.Server.Requests.Select(r => r.Method + " " + r.Path));
        // Once a GET has been seen, the maximum must already be the full total, which requires
        // measuring both bundles before downloading the first.
        Assert.All(sizes.Where(s => s.Downloading), s => Assert.Equal(total, s.Max));
        // Comparing the samples with their sorted copy shows that the loaded size never falls from
        // one frame to the next.
        Assert.Equal(sizes.Select(s => s.Loaded).Order(), sizes.Select(s => s.Loaded));
        Assert.Equal(total, _bundles.MaxSize);
        Assert.Equal(_bundles.MaxSize, _bundles.LoadedSize);
        Assert.Equal(shared, Load("shared"));
        Assert.Equal("a alone", Load("only-a"));
    }

    [Fact]
    public void An_empty_bundle_is_reported_and_unloaded_and_the_next_one_still_loads()
    {
        // With no assets given, the archive still holds a manifest.json, but one that lists
        // nothing.
        Serve("/empty.zip");
        Serve("/b.zip", ("shared", "from b"));

        Receive(List(Descriptor("/empty.zip", 1), Descriptor("/b.zip", 1)));

        Assert.True(_bundles.IsDone);
        Assert.Equal(["Bundle " + _f.Server.Url("/empty.zip") + " is empty!"], _f.Net.Lines(LogLevel.Error));
        Assert.Equal("from b", Load("shared"));
    }

    [Fact]
    public void A_list_without_the_running_platform_is_not_supported()
    {
        // An entry for another platform is present, so the refusal comes from the missing key and
        // not from an empty document.
        Receive(new JsonObject { ["amiga"] = new JsonArray() });

        Assert.False(_bundles.IsDone);
        Assert.Equal(["Not supported platform"], _f.Net.Lines(LogLevel.Error));
        Assert.Empty(_f.Server.Requests);
    }

    [Fact]
    public void Assets_load_once_by_name_and_type_and_go_with_the_bundles_when_those_are_unloaded_with_their_objects()
    {
        Serve("/a.zip", ("greeting", "hello"), ("car", """{ "name": "car" }"""));
        Receive(List(Descriptor("/a.zip", 1)));

        var missing = _f.Net.World.Scheduler.Run(_bundles.LoadAsset<string>("nowhere"));
        // The handle is already invalid without a frame having been stepped, so the routine for an
        // unknown name ended at once.
        Assert.False(_f.Net.World.Scheduler.IsValid(missing));
        Assert.Null(_bundles.GetAsset<string>("nowhere"));
        Assert.Equal("hello", Load("greeting"));
        // This repeat adds the error line checked below, while the value loaded earlier stays
        // available.
        Load("greeting");
        _f.Net.Run(_bundles.LoadAsset<SceneObject>("car"));
        Assert.True(_bundles.GetAsset<SceneObject>("car")!.IsTemplate);
        Assert.Equal(["Already asset loaded greeting"], _f.Net.Lines(LogLevel.Error));
        // The name is found but holds a string, so asking for another type throws instead of
        // giving null.
        Assert.Throws<InvalidCastException>(() => _bundles.GetAsset<SceneObject>("greeting"));

        // Passing false closes the bundles but keeps what was already loaded from them, as the
        // next line shows.
        _bundles.UnloadBundles(false);
        Assert.Equal("hello", _bundles.GetAsset<string>("greeting"));
        _f.Net.Run(_bundles.LoadAsset<string>("car"));
        // The count is still one: asking for car as a string, after it was loaded as a
        // SceneObject, is not reported as a repeat.
        Assert.Single(_f.Net.Lines(LogLevel.Error));

        // A new receive starts from nothing: what the last one opened and loaded is gone.
        Receive(List());
        // An empty list for the running platform counts as finished, unlike a list without that
        // platform.
        Assert.True(_bundles.IsDone);
        Assert.Equal(0f, _bundles.MaxSize);
        Assert.Null(_bundles.GetAsset<string>("greeting"));
    }

    [Fact]
    public void Preloaded_bundles_are_imported_into_the_cache_and_loaded_without_a_download()
    {
        var preload = Directory.CreateDirectory(Path.Combine(_f.Net.DataDirectory, BundlesJSONData.PreloadFolder)).FullName;
        var descriptor = Descriptor("/shipped.zip", 2);
        // A preloaded bundle is a pair of files: the archive, and beside it a file with .cache
        // added to the name that holds the descriptor as JSON.
        File.WriteAllBytes(Path.Combine(preload, "shipped.zip"), BundleBytes.Of(("greeting", "shipped")));
        File.WriteAllText(Path.Combine(preload, "shipped.zip.cache"), descriptor.ToJsonString());

        Receive(List(descriptor));

        Assert.True(_bundles.IsDone);
        Assert.Empty(_f.Server.Requests);
        // The import takes both files out of the preload folder, so nothing is left there to
        // import again.
        Assert.Empty(Directory.GetFiles(preload));
        Assert.Equal("shipped", Load("greeting"));
    }
}
