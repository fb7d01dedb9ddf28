using System.Security.Cryptography;
using System.Text;

namespace Bascule.Replays;

/// <summary>
/// A recorded session: what it needs to be played again (the game's version, a digest of its content and
/// tables, the seed, the start level, the saved game it started from, whether the session's buttons were
/// pressed by commands, whether the session started by itself) and the frames (<see cref="ReplayRecorder"/>), with the summary line the run ended with. On disk: a magic line,
/// the header and the frames, then a SHA-256 of everything before it, so a torn or edited record is refused.
/// </summary>
public sealed class ReplayRecord
{
    public const string Magic = "BASCULE REPLAY\n";

    /// <summary>The layout of the record this build writes and reads.</summary>
    public const int FormatVersion = 2;

    private const int DigestLength = 32;

    public required string GameVersion { get; init; }

    public required string ContentDigest { get; init; }

    public required int Seed { get; init; }

    /// <summary>The level every session of the run started at (--level), or empty.</summary>
    public string StartLevel { get; init; } = "";

    /// <summary>Whether a session driver pressed the menu buttons by their commands (a headless run), not by input.</summary>
    public bool ButtonsByCommand { get; init; }

    /// <summary>Whether the session started by itself when the main menu first showed, as the window's does at --level.</summary>
    public bool StartsAtMenu { get; init; }

    /// <summary>The saved game the run started from (the preferences file's text), or empty.</summary>
    public string Preferences { get; init; } = "";

    /// <summary>The session's score, for keeping the best record.</summary>
    public float Score { get; init; }

    /// <summary>The summary line the run printed.</summary>
    public string Summary { get; init; } = "";

    /// <summary>The frames, compressed, as <see cref="ReplayRecorder"/> wrote them.</summary>
    public required byte[] Frames { get; init; }

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Encoding.ASCII.GetBytes(Magic));
            writer.Write(FormatVersion);
            writer.Write(GameVersion);
            writer.Write(ContentDigest);
            writer.Write(Seed);
            writer.Write(StartLevel);
            writer.Write(ButtonsByCommand);
            writer.Write(StartsAtMenu);
            writer.Write(Preferences);
            writer.Write(Score);
            writer.Write(Summary);
            writer.Write(Frames.Length);
            writer.Write(Frames);
        }
        var body = stream.ToArray();
        return [.. body, .. SHA256.HashData(body)];
    }

    /// <summary>Reads a record, refusing an empty, foreign, torn, edited or newer one.</summary>
    /// <exception cref="ReplayException">The record cannot be played; the message says why.</exception>
    public static ReplayRecord FromBytes(byte[] bytes)
    {
        if (bytes.Length == 0)
            throw new ReplayException("the replay file is empty");
        var magic = Encoding.ASCII.GetBytes(Magic);
        if (bytes.Length < magic.Length || !bytes.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new ReplayException("the file is not a replay record");
        if (bytes.Length < magic.Length + sizeof(int) + DigestLength)
            throw new ReplayException("the replay record is cut short");
        var body = bytes.AsSpan(0, bytes.Length - DigestLength);
        var version = BitConverter.ToInt32(bytes, magic.Length);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - DigestLength)))
            throw new ReplayException("the replay record is damaged or cut short: its checksum does not match");
        if (version > FormatVersion)
            throw new ReplayException($"the replay record is of a newer format ({version}) than this build reads ({FormatVersion})");
        if (version != FormatVersion)
            throw new ReplayException($"the replay record is of format {version}; this build reads format {FormatVersion}");
        try
        {
            using var reader = new BinaryReader(new MemoryStream(body.ToArray()), Encoding.UTF8);
            reader.ReadBytes(magic.Length + sizeof(int));
            var record = new ReplayRecord
            {
                GameVersion = reader.ReadString(),
                ContentDigest = reader.ReadString(),
                Seed = reader.ReadInt32(),
                StartLevel = reader.ReadString(),
                ButtonsByCommand = reader.ReadBoolean(),
                StartsAtMenu = reader.ReadBoolean(),
                Preferences = reader.ReadString(),
                Score = reader.ReadSingle(),
                Summary = reader.ReadString(),
                Frames = reader.ReadBytes(reader.ReadInt32()),
            };
            if (reader.BaseStream.Position != reader.BaseStream.Length)
                throw new ReplayException("the replay record has bytes after its frames");
            return record;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException)
        {
            throw new ReplayException("the replay record's header is broken: " + e.Message);
        }
    }
}
