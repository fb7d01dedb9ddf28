using Bascule.Engine.Content;

namespace Bascule.Engine.Tests.Content;

// Fields set in content carry the game's lower camel case names.
#pragma warning disable IDE1006

/// <summary>A small asset type, read from ".palette.json" files.</summary>
public sealed class Palette
{
    public string colour = "";
    public List<float> shades = new();

    public static Palette Parse(string file, string text) => ContentReader.Read<Palette>(file, text);
}
