using System.Runtime.InteropServices;

namespace Bascule.Host;

/// <summary>
/// The few OpenGL 3 framebuffer calls the library does not offer with the arguments needed: render buffers
/// of a chosen format, and copying colour, depth and stencil from one framebuffer to another. Looked up
/// from the driver once; <see cref="Available"/> is false where it lacks them.
/// </summary>
internal static unsafe partial class GlFramebuffers
{
    public const int DepthComponent24 = 0x81A6;
    public const int Depth24Stencil8 = 0x88F0;
    public const uint ColorBufferBit = 0x00004000;
    public const uint DepthBufferBit = 0x00000100;
    public const uint StencilBufferBit = 0x00000400;

    private const int Rgba8 = 0x8058;
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Renderbuffer = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0;
    private const uint DepthAttachment = 0x8D00;
    private const uint DepthStencilAttachment = 0x821A;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint Nearest = 0x2600;
    private const uint SampleBuffers = 0x80A8;

    private static readonly delegate* unmanaged<int, uint*, void> GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers");
    private static readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers");
    private static readonly delegate* unmanaged<uint, uint, void> BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
    private static readonly delegate* unmanaged<uint, uint> CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Find("glCheckFramebufferStatus");
    private static readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
    private static readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
    private static readonly delegate* unmanaged<uint, uint, void> BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
    private static readonly delegate* unmanaged<uint, int, int, int, void> RenderbufferStorage = (delegate* unmanaged<uint, int, int, int, void>)Find("glRenderbufferStorage");
    private static readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");

    /// <summary>True when the driver has every call this class makes.</summary>
    public static bool Available => GenFramebuffers != null && DeleteFramebuffers != null && BindFramebuffer != null && CheckFramebufferStatus != null
        && GenRenderbuffers != null && DeleteRenderbuffers != null && BindRenderbuffer != null && RenderbufferStorage != null
        && FramebufferRenderbuffer != null && BlitFramebuffer != null;

    /// <summary>A framebuffer of two render buffers, 8-bit RGBA colour and depth (with stencil for <see cref="Depth24Stencil8"/>), or null when the driver cannot make it.</summary>
    public static (uint Framebuffer, uint Color, uint Depth)? Create(int width, int height, int depthFormat)
    {
        uint framebuffer, color, depth;
        GenFramebuffers(1, &framebuffer);
        GenRenderbuffers(1, &color);
        GenRenderbuffers(1, &depth);
        BindRenderbuffer(Renderbuffer, color);
        RenderbufferStorage(Renderbuffer, Rgba8, width, height);
        BindRenderbuffer(Renderbuffer, depth);
        RenderbufferStorage(Renderbuffer, depthFormat, width, height);
        BindRenderbuffer(Renderbuffer, 0);
        BindFramebuffer(Framebuffer, framebuffer);
        FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        FramebufferRenderbuffer(Framebuffer, depthFormat == Depth24Stencil8 ? DepthStencilAttachment : DepthAttachment, Renderbuffer, depth);
        var complete = CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        BindFramebuffer(Framebuffer, 0);
        if (complete)
            return (framebuffer, color, depth);
        Delete(framebuffer, color, depth);
        return null;
    }

    public static void Delete(uint framebuffer, uint color, uint depth)
    {
        DeleteFramebuffers(1, &framebuffer);
        DeleteRenderbuffers(1, &color);
        DeleteRenderbuffers(1, &depth);
    }

    /// <summary>Copies <paramref name="mask"/>'s buffers pixel for pixel from one framebuffer to another (0 is the window's) and leaves the other bound.</summary>
    public static void Copy(uint from, uint to, int width, int height, uint mask)
    {
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, mask, Nearest);
        BindFramebuffer(Framebuffer, to);
    }

    /// <summary>
    /// True when the window's framebuffer (bound now) holds several samples a pixel: nothing can be copied
    /// into it then, as a copy into a multisampled framebuffer is refused.
    /// </summary>
    public static bool BoundIsMultisampled()
    {
        int sampleBuffers;
        GetIntegerv(SampleBuffers, &sampleBuffers);
        return sampleBuffers > 0;
    }

    private static nint Find(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* pointer = bytes)
            return GetProcAddress(pointer);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, int* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(byte* name);
}
