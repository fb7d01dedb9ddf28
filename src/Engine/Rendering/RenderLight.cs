using System.Numerics;

namespace Bascule.Engine.Rendering;

/// <summary>The frame's directional light as plain data: the direction it travels, its colour and intensity, and the ambient colour.</summary>
public readonly record struct RenderLight(Vector3 Direction, Vector3 Color, float Intensity, Vector3 Ambient);
