using System.Numerics;
using Bascule.Engine.Rendering;

namespace Bascule.Host;

/// <summary>
/// Everything an image of a camera's static renderers depends on: while two frames give equal keys, the image
/// drawn for the first is true for the second.
/// </summary>
internal readonly record struct StaticViewKey(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector4 CullingRect,
    int CullingMask,
    bool InvertCulling,
    int Width,
    int Height,
    Vector4 Background,
    RenderLight? Light,
    int StaticVersion);
