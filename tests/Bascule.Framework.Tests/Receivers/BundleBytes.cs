/*
 * Builds a zip archive in memory from pairs of asset name and text. Of writes the texts through
 * Write as entries asset0, asset1 and so on, and collects a manifest that links the asset names to
 * them. The manifest goes in last, once it is complete.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Bascule.Framework.Tests.Receivers;

/// <summary>Bundle archives for the loader: each asset a text entry, or a template when its text is an object file.</summary>
internal static class BundleBytes
{
    public static byte[] Of(params (string Asset, string Text)[] assets)
    {
        var manifest = new JsonObject();
        using var buffer = new MemoryStream();
        // The archive must be disposed before the buffer is read, because the zip directory is
        // written on disposal; leaveOpen keeps the buffer usable afterwards.
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (var i = 0; i < assets.Length; i++)
            {
                var entry = "asset" + i;
                var template = assets[i].Text.StartsWith('{');
                manifest[assets[i].Asset] = new JsonObject { ["type"] = template ? "template" : "text", ["entry"] = entry };
                Write(archive, entry, assets[i].Text);
            }
            Write(archive, "manifest.json", manifest.ToJsonString());
        }
        return buffer.ToArray();
    }

    private static void Write(ZipArchive archive, string entry, string text)
    {
        // An archive in create mode allows one open entry at a time, so the stream is closed
        // before the next entry is created.
        using var stream = archive.CreateEntry(entry).Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
