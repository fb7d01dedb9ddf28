using System.IO.Compression;
using Bascule.Engine;

namespace Bascule.Replays;

/// <summary>
/// Records every step of a world as it is taken: its length, the screen's size, the window's focus and the
/// whole input state (keys, pointer, pad) the step starts with. Played back into a world of the same seed and
/// content, step by step, the frames make the same session. Memory grows with the frames, compressed.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly World _world;
    private readonly MemoryStream _frames = new();
    private readonly GZipStream _zip;
    private readonly BinaryWriter _writer;
    private bool _finished;

    public ReplayRecorder(World world)
    {
        _world = world;
        _zip = new GZipStream(_frames, CompressionLevel.Fastest, leaveOpen: true);
        _writer = new BinaryWriter(_zip);
        world.Stepping += Record;
    }

    /// <summary>Steps recorded so far.</summary>
    public int Steps { get; private set; }

    /// <summary>Stops recording and gives the frames, compressed.</summary>
    public byte[] Finish()
    {
        if (!_finished)
        {
            _finished = true;
            _world.Stepping -= Record;
            _writer.Dispose();
        }
        return _frames.ToArray();
    }

    public void Dispose()
    {
        Finish();
        _frames.Dispose();
    }

    private void Record(float seconds)
    {
        var application = _world.Application;
        _writer.Write(seconds);
        _writer.Write(application.ScreenWidth);
        _writer.Write(application.ScreenHeight);
        _writer.Write(application.HasFocus);
        _world.Input.Write(_writer);
        Steps++;
    }

    /// <summary>Puts the next recorded frame's screen, focus and input into <paramref name="world"/> and gives its length; null at the end.</summary>
    /// <exception cref="ReplayException">The frames are broken.</exception>
    public static float? PlayNext(BinaryReader frames, World world)
    {
        float seconds;
        try
        {
            seconds = frames.ReadSingle();
        }
        catch (EndOfStreamException)
        {
            return null;
        }
        try
        {
            var application = world.Application;
            application.ScreenWidth = frames.ReadInt32();
            application.ScreenHeight = frames.ReadInt32();
            application.SetFocus(frames.ReadBoolean());
            world.Input.Read(frames);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            throw new ReplayException("the replay record's frames are broken: " + e.Message);
        }
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ReplayException("the replay record's frames are broken: a frame of " + seconds + " s");
        return seconds;
    }
}
