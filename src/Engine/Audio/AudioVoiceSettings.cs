namespace Bascule.Engine.Audio;

/// <summary>How a voice sounds: its volume in [0, 1], whether it loops and whether it is muted (muted voices keep playing, unheard).</summary>
public readonly record struct AudioVoiceSettings(float Volume, bool Loop, bool Mute);
