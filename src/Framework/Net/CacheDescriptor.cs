using System.Text.Json.Nodes;

namespace Game;

/// <summary>Reads the two members of a cache descriptor, tolerating stored descriptors of the wrong shape.</summary>
internal static class CacheDescriptor
{
    /// <summary>Same url (ordinal) and same stamp; a missing url reads as empty, a missing stamp as 0.</summary>
    public static bool IsValid(JsonObject requested, JsonObject stored) =>
        Url(requested) is { } url && url == Url(stored) && Mtime(requested) is { } mtime && mtime == Mtime(stored);

    /// <summary>The "url" text; empty when missing, null when it is not text.</summary>
    public static string? Url(JsonObject descriptor) => descriptor["url"] switch
    {
        null => "",
        JsonValue value when value.TryGetValue<string>(out var text) => text,
        _ => null,
    };

    /// <summary>The "mtime" stamp; 0 when missing, null when it is not a 32-bit integer.</summary>
    public static int? Mtime(JsonObject descriptor) => descriptor["mtime"] switch
    {
        null => 0,
        JsonValue value when value.TryGetValue<int>(out var stamp) => stamp,
        _ => null,
    };
}
