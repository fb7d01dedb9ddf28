namespace Bascule.Engine.Animation;

/// <summary>A state of a controller: the clip it plays (none: it holds the pose it found) at its own speed.</summary>
internal sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed);
