namespace Bascule.Engine.Audio;

/// <summary>One call a <see cref="SilentAudioBackend"/> received, stamped with the unscaled time it came at.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, AudioVoiceSettings Settings, double Time);
