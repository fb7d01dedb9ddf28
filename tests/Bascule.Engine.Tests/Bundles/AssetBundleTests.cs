/*
 * Builds zip archives in memory with BundleArchive, opens them as asset bundles and checks what
 * loads, what is refused and what unloading leaves behind. Good gives one valid archive that most
 * tests share, and the refusal tests build archives with a chosen fault. Structure, names and size
 * limits are checked by Open, whereas a wrong type, a missing library or damaged data shows only
 * on Load. The content fixture supplies the library and the world in which templates are built,
 * and is disposed after each test.
 */
using System.Text;
using Bascule.Engine.Bundles;
using Bascule.Engine.Content;
using Bascule.Engine.Scene;
using Bascule.Engine.Tests.Content;

namespace Bascule.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// The names are not in alphabetical order, so a bundle that sorted them would fail the listing
    /// test. "Vehicles/car" also differs from its entry, which shows that assets are found by
    /// manifest name and not by entry path.
    /// </summary>
    private const string Manifest = """
        {
          "greeting": { "type": "text", "entry": "texts/greeting.txt" },
          "blob": { "type": "bytes", "entry": "data/blob.bin" },
          "Vehicles/car": { "type": "template", "entry": "car.json" }
        }
        """;

    /// <summary>
    /// 0xFF cannot occur in UTF-8, so these bytes would come back changed if they were ever decoded
    /// as text.
    /// </summary>
    private static readonly byte[] Blob = [0, 1, 255, 0xEF, 0xBB];

    private const string Car = """
        { "components": [ { "type": "Bascule.Engine.Tests.Content.Probe", "fields": { "count": 7 } } ],
          "children": [ { "name": "wheel" } ] }
        """;

    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The greeting starts with a byte order mark, which must be missing from the loaded string.
    /// SizesAndCountsAreBounded relies on the number and sizes of these entries, so changing them
    /// changes its messages.
    /// </summary>
    private static byte[] Good() => BundleArchive.Build(
        ("manifest.json", Encoding.UTF8.GetBytes(Manifest)),
        ("texts/greeting.txt", Encoding.UTF8.GetBytes("\uFEFFgrüß dich")),
        ("data/blob.bin", Blob),
        ("car.json", Encoding.UTF8.GetBytes(Car)));

    /// <summary>
    /// The name "town" appears at the start of the error messages that the tests compare.
    /// </summary>
    private AssetBundle Open(byte[] bytes, AssetBundleLimits? limits = null) => AssetBundle.Open("town", bytes, _content.Library, limits);

    [Fact]
    public void AGoodBundleListsItsAssetsInManifestOrderAndLoadsEachByKind()
    {
        using var bundle = Open(Good());

        Assert.Equal(["greeting", "blob", "Vehicles/car"], bundle.AssetNames);
        Assert.Equal("grüß dich", bundle.Load<string>("greeting"));
        Assert.Equal(Blob, bundle.Load<byte[]>("blob"));
        Assert.Equal(AssetKind.Template, bundle.KindOf("Vehicles/car"));

        var template = bundle.Load<SceneObject>("Vehicles/car");
        Assert.True(template.IsTemplate);
        // The template's JSON gives its root no name, so the name comes from the path.
        Assert.Equal("car", template.Name);
        // The copy is inspected as well as the template, to show that field values and children
        // both carry over.
        var copy = _content.World.Instantiate(template, null);
        Assert.Equal(7, copy.GetComponent<Probe>()!.count);
        Assert.NotNull(copy.FindChild("wheel"));
    }

    /// <summary>
    /// A row spoils one side only: either the third archive entry has a bad name and the manifest
    /// is fine, or the entry is harmless and the manifest has the bad path. The refusal can
    /// therefore be traced to that side. Slashes, backslashes, drive prefixes and parent segments
    /// are covered.
    /// </summary>
    public static TheoryData<string, string> RefusedEntries => new()
    {
        // An archive entry whose own name would escape.
        { "../evil.txt", """{ "a": { "type": "text", "entry": "ok.txt" } }""" },
        { "/etc/evil.txt", """{ "a": { "type": "text", "entry": "ok.txt" } }""" },
        { "dir\\evil.txt", """{ "a": { "type": "text", "entry": "ok.txt" } }""" },
        { "c:evil.txt", """{ "a": { "type": "text", "entry": "ok.txt" } }""" },
        // A manifest that points outside the archive.
        { "ok2.txt", """{ "a": { "type": "text", "entry": "texts/../../ok.txt" } }""" },
        { "ok2.txt", """{ "a": { "type": "text", "entry": "/ok.txt" } }""" },
    };

    [Theory]
    [MemberData(nameof(RefusedEntries))]
    public void EntryNamesThatCouldEscapeTheArchiveAreRefusedWhenTheBundleOpens(string entry, string manifest)
    {
        var bytes = BundleArchive.Build(("manifest.json", manifest), ("ok.txt", "fine"), (entry, "bad"));

        // Open itself must throw, before an asset is asked for.
        var error = Assert.Throws<AssetBundleException>(() => Open(bytes));

        Assert.StartsWith("Bundle 'town': the entry name '", error.Message);
        Assert.Contains("is refused", error.Message);
    }

    [Fact]
    public void UnknownAssetsWrongTypesAndTemplatesWithoutAContentLibraryAreClearErrors()
    {
        using var bundle = Open(Good());
        // A bundle that holds a template still opens without a library; only loading the template
        // needs one.
        using var plain = AssetBundle.Open("plain", Good());

        Assert.Equal("Bundle 'town': there is no asset 'boat'", Assert.Throws<AssetBundleException>(() => bundle.Load<string>("boat")).Message);
        Assert.False(bundle.Contains("boat"));
        Assert.Equal("Bundle 'town': the asset 'greeting' is text and loads as String, not as Byte[]",
            Assert.Throws<AssetBundleException>(() => bundle.Load<byte[]>("greeting")).Message);
        Assert.Equal("Bundle 'town': the asset 'blob' is bytes and loads as Byte[], not as SceneObject",
            Assert.Throws<AssetBundleException>(() => bundle.Load<SceneObject>("blob")).Message);
        Assert.Equal("Bundle 'plain': the asset 'Vehicles/car' is a template, and the bundle was opened without a content library",
            Assert.Throws<AssetBundleException>(() => plain.Load<SceneObject>("Vehicles/car")).Message);
        // The requested type need only be one the asset can be assigned to, so object is accepted
        // for text and the result is still a string.
        Assert.Same(typeof(string), bundle.Load("greeting", typeof(object)).GetType());
    }

    /// <summary>
    /// Pairs a phrase expected in the error with an archive broken in that one way.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenArchives()
    {
        var good = Good();
        // The truncated archive is as unreadable as plain text because a zip keeps its central
        // directory at the end, which the cut removes.
        var data = new TheoryData<string, byte[]>
        {
            { "not a readable archive", Encoding.UTF8.GetBytes("this is not a zip file at all") },
            { "not a readable archive", good[..(good.Length / 2)] },
            { "the archive has no manifest.json", BundleArchive.Build(("other.json", "{}")) },
            { "manifest.json is not valid JSON", BundleArchive.Build(("manifest.json", "{ oops")) },
            { "manifest.json must be an object", BundleArchive.Build(("manifest.json", "[]")) },
            { "the asset 'a' names the entry 'gone.txt', which the archive does not hold",
                BundleArchive.Build(("manifest.json", """{ "a": { "type": "text", "entry": "gone.txt" } }""")) },
            { "the asset 'a' has the unknown type 'sound'",
                BundleArchive.Build(("manifest.json", """{ "a": { "type": "sound", "entry": "a.txt" } }"""), ("a.txt", "x")) },
            { "the asset 'a' needs a \"entry\" string", BundleArchive.Build(("manifest.json", """{ "a": { "type": "text" } }""")) },
            { "the asset 'a' is given twice",
                BundleArchive.Build(("manifest.json", """{ "a": { "type": "text", "entry": "a.txt" }, "a": { "type": "bytes", "entry": "a.txt" } }"""), ("a.txt", "x")) },
            { "the entry 'a.txt' is in the archive twice", BundleArchive.Build(("manifest.json", "{}"), ("a.txt", "x"), ("a.txt", "y")) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public void ABrokenArchiveIsReportedWithTheBundleAndTheReason(string reason, byte[] bytes)
    {
        var error = Assert.Throws<AssetBundleException>(() => Open(bytes));

        Assert.StartsWith("Bundle 'town': ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void AnEntryThatUnpacksToLessThanItDeclaresIsReportedAsDamagedWhenLoaded()
    {
        var manifest = """{ "big": { "type": "text", "entry": "big.txt" } }""";
        // The big entry must come first, because WithDeclaredLength changes the first record in
        // the central directory.
        var honest = BundleArchive.Build(("big.txt", new string('A', 100_000)), ("manifest.json", manifest));
        // The declared 200,000 bytes are twice what the data unpacks to. Opening still succeeds,
        // so the mismatch comes to light only when the entry is read.
        using var bundle = Open(BundleArchive.WithDeclaredLength(honest, 200_000));

        var error = Assert.Throws<AssetBundleException>(() => bundle.Load<string>("big"));

        Assert.StartsWith("Bundle 'town': the entry 'big.txt' is damaged: ", error.Message);
    }

    [Fact]
    public void SizesAndCountsAreBounded()
    {
        var good = Good();
        // Opens the good archive with a single limit tightened and the others at their defaults,
        // so the message can only come from that limit.
        string Reason(AssetBundleLimits limits) => Assert.Throws<AssetBundleException>(() => Open(good, limits)).Message;

        Assert.Contains("more than the 100 allowed", Reason(new AssetBundleLimits { MaxArchiveBytes = 100 }));
        // The manifest counts as an entry: it and the three assets make four.
        Assert.Contains("the archive has 4 entries, more than the 3 allowed", Reason(new AssetBundleLimits { MaxEntries = 3 }));
        Assert.Contains("the entry 'manifest.json' unpacks to", Reason(new AssetBundleLimits { MaxManifestBytes = 10 }));
        // The 14 bytes are 3 for the byte order mark, 2 each for ü and ß, and 7 for the plain
        // characters. The manifest is longer than 12 bytes but is not what gets refused, as it has
        // its own limit.
        Assert.Contains("the entry 'texts/greeting.txt' unpacks to 14 bytes, more than the 12 allowed", Reason(new AssetBundleLimits { MaxAssetBytes = 12 }));
    }

    [Fact]
    public void UnloadingClosesTheBundleAndWithItsObjectsDestroysTheTemplatesItBuilt()
    {
        var kept = Open(Good());
        var dropped = Open(Good());
        var keptTemplate = kept.Load<SceneObject>("Vehicles/car");
        var droppedTemplate = dropped.Load<SceneObject>("Vehicles/car");

        // False closes the bundle but leaves the template it built alive; true destroys the
        // template as well.
        kept.Unload(false);
        dropped.Unload(true);
        // Unloading a second time must be accepted without an error.
        dropped.Unload(true);
        // A step is run before the checks, so they do not require the destruction to be complete
        // when Unload returns.
        _content.World.Step(0.02f);

        Assert.True(kept.IsUnloaded);
        Assert.Equal("Bundle 'town': it is unloaded, so the asset 'greeting' cannot be loaded",
            Assert.Throws<AssetBundleException>(() => kept.Load<string>("greeting")).Message);
        Assert.False(keptTemplate.IsDestroyed);
        Assert.True(droppedTemplate.IsDestroyed);
    }

    [Fact]
    public void ThePlatformNameIsThatOfTheRunningSystemAndAnyOtherIsNotSupported()
    {
        // A host that is neither Linux nor Windows is taken to be macOS.
        var expected = OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : "osx";

        Assert.Equal(expected, BundlePlatform.Current);
        // Name takes the platform as flags, so the osx and unsupported cases can be tested on any
        // system.
        Assert.Equal("osx", BundlePlatform.Name(false, false, true));
        Assert.Equal("Not supported platform", Assert.Throws<PlatformNotSupportedException>(() => BundlePlatform.Name(false, false, false)).Message);
    }
}
