using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// One camera's kept image of the static renderers, colour and depth, at the size and in the formats of what
/// the camera draws into. It is drawn only once the camera has seen the same thing two frames running, so a
/// camera on the move draws as if there were no image; after that it is copied back each frame and only the
/// rest is drawn over it.
/// </summary>
internal sealed class StaticView : IDisposable
{
    private (uint Framebuffer, uint Color, uint Depth) _image;
    private int _width;
    private int _height;
    private int _depthFormat;
    private StaticViewKey _drawn;
    private StaticViewKey _seen;
    private bool _hasImage;
    private bool _hasSeen;

    /// <summary>The frame that last asked for this view; a view left unasked is freed.</summary>
    public int LastUsedFrame { get; set; }

    /// <summary>True when the kept image was drawn for <paramref name="key"/>.</summary>
    public bool Holds(in StaticViewKey key) => _hasImage && key == _drawn;

    /// <summary>True when the previous frame saw <paramref name="key"/> too: the view has settled and is worth keeping. Notes the key either way.</summary>
    public bool SettledOn(in StaticViewKey key)
    {
        var settled = _hasSeen && key == _seen;
        _seen = key;
        _hasSeen = true;
        return settled;
    }

    /// <summary>
    /// Starts drawing the image for <paramref name="key"/> (made anew when its size or depth format changed),
    /// cleared to the key's background; false when the driver cannot make it.
    /// </summary>
    public bool BeginImage(in StaticViewKey key, int depthFormat)
    {
        _hasImage = false;
        if (_image.Framebuffer == 0 || _width != key.Width || _height != key.Height || _depthFormat != depthFormat)
        {
            Free();
            if (GlFramebuffers.Create(key.Width, key.Height, depthFormat) is not { } image)
                return false;
            (_image, _width, _height, _depthFormat) = (image, key.Width, key.Height, depthFormat);
        }
        _drawn = key;
        _hasImage = true;
        Raylib.BeginTextureMode(new RenderTexture2D { Id = _image.Framebuffer, Texture = new Texture2D { Width = _width, Height = _height } });
        Raylib.ClearBackground(SceneRenderer.ToColor(key.Background));
        return true;
    }

    /// <summary>Copies the image, colour and depth (and stencil, when kept), into the framebuffer <paramref name="destination"/> (0: the window), bound now and left bound.</summary>
    public void CopyTo(uint destination)
    {
        Rlgl.DrawRenderBatchActive();
        var mask = GlFramebuffers.ColorBufferBit | GlFramebuffers.DepthBufferBit
            | (_depthFormat == GlFramebuffers.Depth24Stencil8 ? GlFramebuffers.StencilBufferBit : 0u);
        GlFramebuffers.Copy(_image.Framebuffer, destination, _width, _height, mask);
    }

    public void Dispose() => Free();

    private void Free()
    {
        if (_image.Framebuffer != 0)
            GlFramebuffers.Delete(_image.Framebuffer, _image.Color, _image.Depth);
        _image = default;
        _hasImage = false;
    }
}
