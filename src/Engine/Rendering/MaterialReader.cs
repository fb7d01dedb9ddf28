/*
 * Builds a Material from its JSON text on behalf of Material.Parse. Read checks the root's keys,
 * settles the kind, creates the material and then fills in its properties, with the single "color"
 * and "texture" entries before the named maps. Color values go through one helper that takes hex
 * text or number arrays. A bad value found here is thrown as an error tied to its node.
 */
using System.Globalization;
using System.Numerics;
using Bascule.Engine.Content;

namespace Bascule.Engine.Rendering;

/// <summary>Reads a ".material.json" file: "kind", "color", "texture", and named "colors" and "textures".</summary>
internal static class MaterialReader
{
    public static Material Read(string file, string text)
    {
        var reader = new AssetReader(file, text);
        var root = reader.Root;
        reader.CheckKeys(root, "a material", "kind", "color", "texture", "colors", "textures");
        var kind = "lit";
        if (AssetReader.Find(root, "kind") is { } kindNode)
        {
            kind = reader.Text(kindNode, "\"kind\"");
            if (!Material.Kinds.Contains(kind))
                throw reader.Error(kindNode, $"unknown kind '{kind}' (one of {string.Join(", ", Material.Kinds)})");
        }
        // Kind has no setter, so it must be settled before this call. The constructor also sets
        // "_Color" to opaque white, which stays when the file gives no colour.
        var material = new Material(reader.AssetName(Material.Extension), kind);
        if (AssetReader.Find(root, "color") is { } color)
            material.Color = Color(reader, color, "\"color\"");
        if (AssetReader.Find(root, "texture") is { } texture)
            material.MainTexture = reader.Text(texture, "\"texture\"");
        // Applied after "color", so a "_Color" member in this map replaces that value.
        if (AssetReader.Find(root, "colors") is { } colors)
        {
            foreach (var member in reader.Object(colors, "\"colors\"").Members)
                material.SetColor(member.Name, Color(reader, member.Value, $"colour '{member.Name}'"));
        }
        if (AssetReader.Find(root, "textures") is { } textures)
        {
            // A null member still adds the name: HasTexture is then true while GetTexture returns
            // null.
            foreach (var member in reader.Object(textures, "\"textures\"").Members)
                material.SetTexture(member.Name, member.Value.Kind == ContentNodeKind.Null ? null : reader.Text(member.Value, $"texture '{member.Name}'"));
        }
        return material;
    }

    /// <summary>"#rrggbb", "#rrggbbaa", or an array of 3 or 4 numbers in [0, 1].</summary>
    private static Vector4 Color(AssetReader reader, ContentNode node, string label)
    {
        if (node.Kind == ContentNodeKind.String)
        {
            var hex = node.Text!;
            // The parse alone would accept other digit counts, so the length is tested first.
            if ((hex.Length == 7 || hex.Length == 9) && hex[0] == '#'
                && uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            {
                // Six digits gain an opaque alpha byte: "#ff8000" becomes 0xFF8000FF, giving about
                // (1, 0.5, 0, 1).
                if (hex.Length == 7)
                    value = (value << 8) | 0xFF;
                return new Vector4(value >> 24, (value >> 16) & 0xFF, (value >> 8) & 0xFF, value & 0xFF) / 255f;
            }
            throw reader.Error(node, $"{label}: '{hex}' is not a colour (#rrggbb, #rrggbbaa or [r, g, b, a])");
        }
        var color = reader.Vector(node, label, 3, 4);
        for (var i = 0; i < 4; i++)
        {
            // An array of three numbers has no fourth node, so the index is capped to the last
            // item.
            if (color[i] < 0f || color[i] > 1f)
                throw reader.Error(node.Items[Math.Min(i, node.Items.Count - 1)], $"{label}: components are between 0 and 1, not {color[i].ToString(CultureInfo.InvariantCulture)}");
        }
        return color;
    }
}
