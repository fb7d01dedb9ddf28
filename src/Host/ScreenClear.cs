using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// Clears the window's colour, depth and stencil together. The library's own clear leaves the stencil out, and
/// a software renderer then clears the packed depth-and-stencil buffer pixel by pixel, keeping the stencil
/// bits: a fifth of a busy frame. Cleared together, it is one plain fill.
/// </summary>
internal static partial class ScreenClear
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint StencilBufferBit = 0x00000400;
    private const uint ColorBufferBit = 0x00004000;

    public static void Clear(Color color)
    {
        // Anything the library still holds must be drawn before the clear, as its own clear does.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
