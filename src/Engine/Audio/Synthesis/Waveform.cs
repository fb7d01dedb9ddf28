namespace Bascule.Engine.Audio.Synthesis;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,

    /// <summary>Random values held for one period of the note's frequency: high notes hiss, low notes rumble.</summary>
    Noise,
}
