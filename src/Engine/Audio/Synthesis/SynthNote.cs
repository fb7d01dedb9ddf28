namespace Bascule.Engine.Audio.Synthesis;

/// <summary>One note to render: an instrument, when it starts and how long it is held (seconds), and its pitch in hertz.</summary>
public readonly record struct SynthNote(Instrument Instrument, double Start, double Held, float Frequency);
