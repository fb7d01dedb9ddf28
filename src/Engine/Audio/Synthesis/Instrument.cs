namespace Bascule.Engine.Audio.Synthesis;

/// <summary>
/// How a note sounds: its waveform, envelope and volume; <see cref="Slide"/> bends the pitch by that many
/// semitones over the held note; <see cref="Noise"/> in [0, 1] mixes white noise in; <see cref="Duty"/> is
/// the share of a square wave's period spent high.
/// </summary>
public sealed record Instrument(Waveform Wave, Envelope Envelope, float Volume, float Slide, float Noise, float Duty);
