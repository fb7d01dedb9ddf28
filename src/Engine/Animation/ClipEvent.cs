namespace Bascule.Engine.Animation;

/// <summary>A point of a clip that calls <see cref="Method"/> on the components of the animator's object.</summary>
internal sealed record ClipEvent(float Time, string Method, int Line, int Column);
