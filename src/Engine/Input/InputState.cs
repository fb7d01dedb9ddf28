using System.Numerics;

namespace Bascule.Engine.Input;

/// <summary>
/// This frame's keyboard and pointer state. The host (or a test) writes it before the frame is stepped;
/// the edges (went down, went up) are cleared when the frame ends.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _wentDown = new();
    private readonly HashSet<KeyCode> _wentUp = new();

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    /// <summary>Clicks in a row on the current press (1 for a single click, 2 for a double click).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Whether a game pad is plugged in.</summary>
    public bool PadConnected { get; private set; }

    /// <summary>Whether the game pad went away this frame.</summary>
    public bool PadWentAway { get; private set; }

    /// <summary>Notes whether a game pad is plugged in; one going away lets go of every key it held.</summary>
    public void SetPadConnected(bool connected)
    {
        if (connected == PadConnected)
            return;
        PadConnected = connected;
        if (connected)
            return;
        PadWentAway = true;
        for (var key = KeyCode.PadA; key <= KeyCode.PadStickRight; key++)
            SetKey(key, false);
    }

    public bool IsKeyHeld(KeyCode key) => _held.Contains(key);

    public bool WentDown(KeyCode key) => _wentDown.Contains(key);

    public bool WentUp(KeyCode key) => _wentUp.Contains(key);

    public void SetKey(KeyCode key, bool down)
    {
        if (down && _held.Add(key))
            _wentDown.Add(key);
        else if (!down && _held.Remove(key))
            _wentUp.Add(key);
    }

    /// <summary>Takes this frame's press of <paramref name="key"/> for the caller: later readers this frame do not see it go down.</summary>
    public void Consume(KeyCode key) => _wentDown.Remove(key);

    /// <summary>Presses and releases a key within this frame.</summary>
    public void Tap(KeyCode key)
    {
        SetKey(key, true);
        _held.Remove(key);
        _wentUp.Add(key);
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void SetPointer(bool down, int clickCount = 1)
    {
        if (down && !PointerHeld)
        {
            PointerWentDown = true;
            ClickCount = clickCount;
        }
        else if (!down && PointerHeld)
            PointerWentUp = true;
        PointerHeld = down;
    }

    /// <summary>Writes this frame's whole state, edges included, for <see cref="Read"/> to put back.</summary>
    public void Write(BinaryWriter writer)
    {
        WriteKeys(writer, _held);
        WriteKeys(writer, _wentDown);
        WriteKeys(writer, _wentUp);
        writer.Write(PointerPosition.X);
        writer.Write(PointerPosition.Y);
        var flags = (PointerHeld ? 1 : 0) | (PointerWentDown ? 2 : 0) | (PointerWentUp ? 4 : 0) | (PadConnected ? 8 : 0) | (PadWentAway ? 16 : 0);
        writer.Write((byte)flags);
        writer.Write(ClickCount);
    }

    /// <summary>Puts back a state that <see cref="Write"/> wrote, in place of this frame's.</summary>
    /// <exception cref="InvalidDataException">A key that is not one of <see cref="KeyCode"/>.</exception>
    public void Read(BinaryReader reader)
    {
        ReadKeys(reader, _held);
        ReadKeys(reader, _wentDown);
        ReadKeys(reader, _wentUp);
        PointerPosition = new Vector2(reader.ReadSingle(), reader.ReadSingle());
        var flags = reader.ReadByte();
        PointerHeld = (flags & 1) != 0;
        PointerWentDown = (flags & 2) != 0;
        PointerWentUp = (flags & 4) != 0;
        PadConnected = (flags & 8) != 0;
        PadWentAway = (flags & 16) != 0;
        ClickCount = reader.ReadInt32();
    }

    private static void WriteKeys(BinaryWriter writer, HashSet<KeyCode> keys)
    {
        writer.Write((byte)keys.Count);
        foreach (var key in keys)
            writer.Write((short)key);
    }

    private static void ReadKeys(BinaryReader reader, HashSet<KeyCode> keys)
    {
        keys.Clear();
        for (int i = 0, count = reader.ReadByte(); i < count; i++)
        {
            var key = (KeyCode)reader.ReadInt16();
            if (!Enum.IsDefined(key))
                throw new InvalidDataException("Key " + (int)key + " is no key the game reads");
            keys.Add(key);
        }
    }

    /// <summary>Clears this frame's edges: the world does so at the end of each step; an input read for no world clears its own.</summary>
    public void EndFrame()
    {
        _wentDown.Clear();
        _wentUp.Clear();
        PointerWentDown = false;
        PointerWentUp = false;
        PadWentAway = false;
    }
}
