/*
 * Registers Palette as an asset type and checks how component fields and code load it by path. The
 * constructor writes one good and one broken palette for every test, and the tests add a scene or
 * template that refers to them through a Painter component. Loaded assets are cached and shared,
 * so several assertions compare references, not values. Errors are compared as whole messages,
 * including file, line and column, so the layout of the JSON written here matters.
 */
using Bascule.Engine.Content;
using Xunit;

namespace Bascule.Engine.Tests.Content;

public sealed class AssetTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public AssetTests()
    {
        // The ending is registered with the type, so paths leave it out: "colours/red" is read
        // from colours/red.palette.json.
        _content.Library.RegisterAsset(".palette.json", Palette.Parse);
        _content.Write("colours/red.palette.json", """{ "colour": "red", "shades": [0.5, 1] }""");
        _content.Write("colours/broken.palette.json", "{ \"colour\": \"red\",\n  \"shade\": [] }");
    }

    public void Dispose() => _content.Dispose();

    private static string Painter(string fields) =>
        "{\"objects\": [\n  {\"name\": \"p\", \"components\": [{\"type\": \"Bascule.Engine.Tests.Content.Painter\", \"fields\": {" + fields + "}}]}\n]}";

    [Fact]
    public void FieldsOfAnAssetTypeAreSetFromAPathAndShareOneCachedAsset()
    {
        _content.Write("scene.json", Painter("\"palette\": \"colours/red\", \"spare\": [\"colours/red\", null]"));

        var painter = _content.Library.LoadScene("scene", null)![0].GetComponent<Painter>()!;

        // This load comes after the scene's, so getting the same object back shows that both use
        // one cache.
        var red = _content.Library.LoadAsset<Palette>("colours/red");
        Assert.Equal("red", red.colour);
        Assert.Equal([0.5f, 1f], red.shades);
        Assert.Same(red, painter.palette);
        // A null in a list of assets stays as a null element and is not dropped or refused.
        Assert.Equal([red, null], painter.spare);
    }

    [Fact]
    public void ClonesShareTheAssetAndCopyTheListThatHoldsIt()
    {
        _content.Write("painter.json", """{ "components": [ { "type": "Bascule.Engine.Tests.Content.Painter", "fields": { "palette": "colours/red", "spare": ["colours/red"] } } ] }""");
        var template = _content.Library.LoadTemplate("painter")!.GetComponent<Painter>()!;

        var copy = _content.World.Instantiate(template.Object, null).GetComponent<Painter>()!;

        Assert.Same(template.palette, copy.palette);
        // The list must be the copy's own, or adding to it would change the template too; only the
        // asset inside is shared.
        Assert.NotSame(template.spare, copy.spare);
        Assert.Same(template.palette, Assert.Single(copy.spare));
    }

    /// <summary>
    /// A bad reference is reported at the value in the scene, but a fault within the asset is
    /// reported in the asset's file, where it has to be mended.
    /// </summary>
    [Theory]
    [InlineData("\"palette\": \"colours/blue\"", "scene.json:2:103: no Palette at 'colours/blue' (colours/blue.palette.json does not exist)")]
    [InlineData("\"palette\": \"../colours/red\"", "scene.json:2:103: Content path '../colours/red' is refused: every segment must be a plain name (Parameter 'path')")]
    [InlineData("\"palette\": 3", "scene.json:2:103: a Palette path must be a string, not a number")]
    [InlineData("\"palette\": \"colours/broken\"", "colours/broken.palette.json:2:3: unknown field 'shade' on Bascule.Engine.Tests.Content.Palette")]
    public void ABadAssetReferenceIsPlacedAtTheValueAndABrokenAssetInItsOwnFile(string fields, string message)
    {
        _content.Write("scene.json", Painter(fields));

        var error = Assert.Throws<ContentException>(() => _content.Library.LoadScene("scene", null));

        Assert.Equal(message, error.Message);
        // A failed load must leave no object in the world, although the object in the scene is
        // valid apart from this field.
        Assert.Empty(_content.World.Roots);
    }

    [Fact]
    public void LoadingFromCodeNamesTheMissingFileAndRefusesBadPathsAndUnknownTypes()
    {
        var missing = Assert.Throws<ContentException>(() => _content.Library.LoadAsset<Palette>("colours/blue"));

        // No scene value refers to the asset here, so the error is placed at the start of the
        // missing file.
        Assert.Equal("colours/blue.palette.json:1:1: the asset file does not exist", missing.Message);
        Assert.Throws<ArgumentException>(() => _content.Library.LoadAsset<Palette>("../secret"));
        // ProbeSettings has no registered ending, so there is no file name to look for, even
        // though a palette exists at that path.
        Assert.Throws<InvalidOperationException>(() => _content.Library.LoadAsset<ProbeSettings>("colours/red"));
        // An ending belongs to one type and a type to one ending: this call reuses a taken ending,
        // and the next gives Palette a second one.
        Assert.Throws<InvalidOperationException>(() => _content.Library.RegisterAsset(".palette.json", (_, _) => new ProbeSettings()));
        Assert.Throws<InvalidOperationException>(() => _content.Library.RegisterAsset(".other.json", Palette.Parse));
        Assert.Throws<ArgumentException>(() => _content.Library.RegisterAsset("settings", (_, _) => new ProbeSettings()));
    }
}
