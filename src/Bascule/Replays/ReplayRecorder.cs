using System.IO.Compression;
using Bascule.Engine;

namespace Bascule.Replays;

/// <summary>
/// Records every step of a world as it is taken: its length, the screen's size, the window's focus and the
/// whole input state (keys, pointer, pad) the step starts with. Played back into a world of the same seed and
/// content, step by step, the frames make the same session. Memory grows with the frames, compressed. The
/// frames can be taken while recording goes on: the compressed stream is closed there and a new one begun
/// after it, and a reader reads the streams one after another as one.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly World _world;
    private readonly MemoryStream _frames = new();
    private BinaryWriter _writer;
    private bool _finished;

    public ReplayRecorder(World world)
    {
        _world = world;
        _writer = NewWriter();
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

    /// <summary>The frames recorded so far, compressed; recording goes on.</summary>
    public byte[] FramesSoFar()
    {
        if (_finished)
            return _frames.ToArray();
        _writer.Dispose();
        var frames = _frames.ToArray();
        _writer = NewWriter();
        return frames;
    }

    public void Dispose()
    {
        Finish();
        _frames.Dispose();
    }

    private BinaryWriter NewWriter() => new(new GZipStream(_frames, CompressionLevel.Fastest, leaveOpen: true));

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
    public static float? PlayNext(BinaryReader frames, World world) => ReadFrame(frames, world.Application, world.Input);

    /// <summary>Reads the next recorded frame into <paramref name="application"/> and <paramref name="input"/> and gives its length; null at the end.</summary>
    /// <exception cref="ReplayException">The frames are broken.</exception>
    public static float? ReadFrame(BinaryReader frames, Engine.Scene.Application application, Engine.Input.InputState input)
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
            application.ScreenWidth = frames.ReadInt32();
            application.ScreenHeight = frames.ReadInt32();
            application.SetFocus(frames.ReadBoolean());
            input.Read(frames);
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
