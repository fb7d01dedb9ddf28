using Bascule.Engine.Logging;
using Bascule.Engine.Rendering;

namespace Bascule.Host;

/// <summary>
/// The kept images of the static renderers, one per camera that draws them. An image is copied back into the
/// screen or texture as it stands, colour and depth, so what moves is then drawn in front of and behind the
/// scenery as if the scenery had been drawn again; a software renderer copies it for a small part of what
/// drawing a town costs.
/// </summary>
internal sealed class StaticViews : IDisposable
{
    /// <summary>Frames a camera may go undrawn before its image is freed.</summary>
    private const int KeptFrames = 120;

    private readonly Dictionary<Camera, StaticView> _views = new(ReferenceEqualityComparer.Instance);
    private readonly Log _log;
    private int _frame;
    private bool _unavailable = !GlFramebuffers.Available;

    public StaticViews(Log log) => _log = log;

    /// <summary>False once the driver could not make an image: everything is then drawn every frame.</summary>
    public bool Available => !_unavailable;

    /// <summary>How many images have been drawn so far: it stops going up once the cameras and the scenery hold still.</summary>
    public int ImagesDrawn { get; private set; }

    /// <summary>The view kept for <paramref name="camera"/>, made on first use.</summary>
    public StaticView For(Camera camera)
    {
        if (!_views.TryGetValue(camera, out var view))
        {
            view = new StaticView();
            _views.Add(camera, view);
        }
        view.LastUsedFrame = _frame;
        return view;
    }

    /// <summary>Starts drawing the image of <paramref name="view"/> for <paramref name="key"/>; false (logged once) when the driver cannot make it.</summary>
    public bool BeginImage(StaticView view, in StaticViewKey key, int depthFormat)
    {
        if (view.BeginImage(key, depthFormat))
        {
            ImagesDrawn++;
            return true;
        }
        _unavailable = true;
        _log.Warning("The graphics driver cannot keep an image of the scenery; drawing all of it every frame");
        return false;
    }

    /// <summary>Ends the frame: frees the images of cameras that have not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (camera, view) in _views)
        {
            if (_frame - view.LastUsedFrame <= KeptFrames)
                continue;
            view.Dispose();
            _views.Remove(camera);
        }
    }

    public void Dispose()
    {
        foreach (var view in _views.Values)
            view.Dispose();
        _views.Clear();
    }
}
