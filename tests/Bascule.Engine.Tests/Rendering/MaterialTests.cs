/*
 * Tests parsing of material files: the values read, the defaults for an empty object, the errors
 * for bad input, and the files shipped with the content. The Water text is the shared good sample.
 * The error cases each damage one piece of it by text replacement, so changing its wording or
 * spacing means changing those cases too.
 */
using System.Numerics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Tests.Audio;
using Xunit;

namespace Bascule.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    private const string Water = """
        {
          "kind": "water",
          "color": "#336699cc",
          "texture": "textures/ripples",
          "colors": { "_DeepColor": [0, 0.2, 0.4] },
          "textures": { "_ReflectionTex": null }
        }
        """;

    [Fact]
    public void A_material_file_gives_its_kind_colours_and_texture_properties()
    {
        var material = Material.Parse("materials/water.material.json", Water);

        // The name is the file name without its folder and the .material.json ending; here it
        // merely happens to equal the kind.
        Assert.Equal(("water", "water"), (material.Name, material.Kind));
        // Hex pairs are red, green, blue and alpha, each divided by 255: 0x33 = 51 gives 0.2 and
        // 0xcc = 204 gives 0.8.
        Assert.Equal(new Vector4(0x33, 0x66, 0x99, 0xcc) / 255f, material.Color);
        Assert.Equal(material.Color, material.GetColor(Material.ColorProperty));
        // Three components are enough for a colour; alpha then becomes 1.
        Assert.Equal(new Vector4(0f, 0.2f, 0.4f, 1f), material.GetColor("_DeepColor"));
        Assert.Equal("textures/ripples", material.MainTexture);
        // A null in the file still declares the property, so having a texture slot and having a
        // texture in it are separate questions. Code can fill the slot later with an object that
        // is not a path, as below.
        Assert.True(material.HasTexture("_ReflectionTex"));
        Assert.Null(material.GetTexture("_ReflectionTex"));
        Assert.False(material.HasTexture("_BumpMap"));

        var target = new object();
        material.SetTexture("_ReflectionTex", target);
        Assert.Same(target, material.GetTexture("_ReflectionTex"));
    }

    [Fact]
    public void A_bare_material_is_lit_and_white()
    {
        var material = Material.Parse("materials/plain.material.json", "{}");

        Assert.Equal(("plain", "lit", Vector4.One), (material.Name, material.Kind, material.Color));
        Assert.Null(material.MainTexture);
    }

    /// <summary>
    /// Each row gives the text to replace, its replacement, the text the error must point at, and
    /// part of the message. The marker can be narrower than the replacement: for [1, 0.5, 2] it is
    /// the component 2 that is blamed, not the array. "#3366" fails on its length, "#33669g" on a
    /// digit that is not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("\"water\"", "\"glass\"", "\"glass\"", "unknown kind 'glass' (one of lit, unlit, water)")]
    [InlineData("\"#336699cc\"", "\"#3366\"", "\"#3366\"", "\"color\": '#3366' is not a colour")]
    [InlineData("\"#336699cc\"", "\"#33669g\"", "\"#33669g\"", "is not a colour")]
    [InlineData("\"#336699cc\"", "[1, 0.5, 2]", "2]", "\"color\": components are between 0 and 1, not 2")]
    [InlineData("\"#336699cc\"", "[1, 0.5]", "[1, 0.5]", "\"color\" needs 3 to 4 numbers, not 2")]
    [InlineData("[0, 0.2, 0.4]", "\"deep\"", "\"deep\"", "colour '_DeepColor': 'deep' is not a colour")]
    [InlineData("\"textures/ripples\"", "7", "7", "\"texture\" must be a string, not a number")]
    [InlineData("{ \"_ReflectionTex\": null }", "[]", "[]", "\"textures\" must be an object, not an array")]
    [InlineData("\"kind\"", "\"shader\"", "\"shader\"", "unknown key 'shader' in a material")]
    public void A_bad_material_is_refused_at_the_fault(string replace, string with, string marker, string reason) =>
        AssetErrorAssert.FailsAt((file, text) => Material.Parse(file, text), "materials/bad.material.json", Water.Replace(replace, with), marker, reason);

    [Fact]
    public void Every_shipped_material_parses()
    {
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "materials"), "*" + Material.Extension);

        // Guards the loop below, which would pass without checking anything if the folder held no
        // materials.
        Assert.Contains(files, f => f.EndsWith("water" + Material.Extension, StringComparison.Ordinal));
        foreach (var path in files)
            Assert.Contains(Material.Parse("materials/" + Path.GetFileName(path), File.ReadAllText(path)).Kind, Material.Kinds);
    }
}
