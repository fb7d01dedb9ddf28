using Bascule.Engine.Files;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game;

/// <summary>
/// The pair of files of one cache entry: the body under its name and the info file beside it (name + ".cache"),
/// which holds the descriptor plus the body's length and MD5. An entry is intact when its info file is a JSON
/// object recording a length and digest that the body matches.
/// <para>
/// Writing stages the new body as name + "." + its digest, then renames the new info into place (the point where
/// the new entry takes over), then renames the staged body over the old one. A stop at any point leaves either the
/// old pair or the new info with its staged body, and reading looks for both, so one of the two entries is always
/// readable. Writers of one entry take turns through an exclusive lock on name + ".lock"; a writer that finds it
/// held leaves the entry to the one holding it. Every temp file has a name of its own.
/// </para>
/// </summary>
internal static class CacheEntryFiles
{
    private static readonly UTF8Encoding _strict_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly JsonDocumentOptions _info_options = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// The JSON of an info file, read whole and strictly: bytes that are not UTF-8 and a key given twice are a
    /// <see cref="JsonException"/> here, like any other fault, instead of surfacing later when a member is read.
    /// </summary>
    public static JsonNode? ParseInfo(string infoPath)
    {
        string text;
        try
        {
            text = _strict_utf8.GetString(RegularFile.ReadAllBytes(infoPath, InfoLimit));
        }
        catch (DecoderFallbackException e)
        {
            throw new JsonException("the info file is not UTF-8 text", e);
        }
        return JsonNode.Parse(text, documentOptions: _info_options);
    }

    public const string InfoExtension = ".cache";

    /// <summary>The largest info file read: a descriptor, a length and a digest take a few hundred bytes.</summary>
    public const long InfoLimit = 64 * 1024;
    public const string LockExtension = ".lock";
    public const string LengthKey = "data_length";
    public const string DigestKey = "data_md5";
    private const string TempExtension = ".tmp";
    private const int ReadAttempts = 3;
    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the entry; false when another writer holds it, in which case nothing was written.</summary>
    public static bool Write(string path, byte[] body, JsonObject descriptor)
    {
        foreach (var step in WriteSteps(path, body, descriptor))
        {
            if (!step)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The write, one file operation per step (true after each); a single false when the entry is locked by another
    /// writer. Stopping the enumeration after any step leaves the files as a crash at that point would.
    /// </summary>
    public static IEnumerable<bool> WriteSteps(string path, byte[] body, JsonObject descriptor)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var held = _try_lock(path + LockExtension);
        if (held is null)
        {
            yield return false;
            yield break;
        }
        var digest = CacheFiles.Digest(body);
        var info = (JsonObject)descriptor.DeepClone();
        info[LengthKey] = body.Length;
        info[DigestKey] = digest;
        foreach (var leftover in _leftovers(path))
        {
            File.Delete(leftover);
            yield return true;
        }
        var staged = path + "." + digest;
        foreach (var step in _write_atomically(staged, body))
            yield return step;
        foreach (var step in _write_atomically(path + InfoExtension, _utf8.GetBytes(info.ToJsonString(_indented))))
            yield return step;
        File.Move(staged, path, overwrite: true);
        yield return true;
    }

    /// <summary>
    /// Reads the entry: true with its info and body when intact. False with a null <paramref name="damage"/> when
    /// the entry has neither file, else with what is wrong. A body that does not match is read again, in case
    /// another writer committed in between.
    /// </summary>
    public static bool TryRead(string path, long limit, out JsonObject info, out byte[] body, out string? damage)
    {
        info = null!;
        body = [];
        var infoPath = path + InfoExtension;
        if (!File.Exists(path) && !Path.Exists(infoPath))
        {
            damage = null;
            return false;
        }
        for (var attempt = 0; attempt < ReadAttempts; attempt++)
        {
            damage = _read_info(infoPath, out info, out var length, out var digest);
            if (damage is not null)
                return false;
            if (_read_matching(path, length, digest, limit, out body) || _read_matching(path + "." + digest, length, digest, limit, out body))
                return true;
        }
        damage = "the body does not match its recorded length and digest";
        return false;
    }

    /// <summary>What is wrong with the info file, or null with its descriptor, length and digest.</summary>
    private static string? _read_info(string infoPath, out JsonObject info, out long length, out string digest)
    {
        info = null!;
        length = 0;
        digest = "";
        if (!File.Exists(infoPath))
            return "no info file";
        try
        {
            if (ParseInfo(infoPath) is not JsonObject read)
                return "the info file is not a JSON object";
            info = read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return "the info file can't be read: " + e.Message;
        }
        if (info[LengthKey] is not JsonValue lengthValue || !lengthValue.TryGetValue(out length)
            || info[DigestKey] is not JsonValue digestValue || !digestValue.TryGetValue(out string? text) || text is null)
            return "the info file records no length and digest";
        digest = text;
        return null;
    }

    private static bool _read_matching(string path, long length, string digest, long limit, out byte[] body)
    {
        body = [];
        try
        {
            if (new FileInfo(path) is not { Exists: true } file || file.Length != length)
                return false;
            body = CacheFiles.ReadAll(path, limit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return body.Length == length && CacheFiles.Digest(body) == digest;
    }

    /// <summary>Temp files and staged bodies of writers that stopped midway; only called with the entry's lock held.</summary>
    private static List<string> _leftovers(string path)
    {
        var name = Path.GetFileName(path);
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, name + ".*"))
        {
            var fileName = Path.GetFileName(file);
            if (fileName.Length <= name.Length + 1 || fileName[name.Length] != '.')
                continue;
            // From the dot on: ".tmp" or ".cache.tmp" (earlier builds), ".ID.tmp" (temp files), ".DIGEST" (staged bodies).
            var rest = fileName[name.Length..];
            if (rest.EndsWith(TempExtension, StringComparison.Ordinal) || (rest.Length == 33 && _is_hex(rest[1..])))
                found.Add(file);
        }
        return found;
    }

    private static bool _is_hex(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigitUpper(c))
                return false;
        }
        return true;
    }

    /// <summary>Writes to a temp file of its own, flushed to disk, then renames it over <paramref name="path"/>.</summary>
    private static IEnumerable<bool> _write_atomically(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + TempExtension;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
        yield return true;
        File.Move(temp, path, overwrite: true);
        yield return true;
    }

    /// <summary>The entry's lock, or null when another writer holds it.</summary>
    private static FileStream? _try_lock(string lockPath)
    {
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return null;
        }
    }
}
