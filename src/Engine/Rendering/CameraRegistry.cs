using Bascule.Engine.Scene;

namespace Bascule.Engine.Rendering;

/// <summary>
/// The world's enabled cameras in creation order, kept as cameras are enabled and disabled. The main camera
/// is the earliest-created enabled one marked <see cref="Camera.IsMain"/>.
/// </summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> _enabled = new();
    private Camera? _main;
    private bool _mainKnown = true;

    internal CameraRegistry()
    {
    }

    /// <summary>Enabled cameras on active objects, earliest created first.</summary>
    public IReadOnlyList<Camera> Enabled => _enabled;

    /// <summary>The camera the scene is drawn through and screen points are cast from, or null.</summary>
    public Camera? Main
    {
        get
        {
            if (!_mainKnown)
            {
                _main = null;
                for (var i = 0; i < _enabled.Count && _main is null; i++)
                {
                    if (_enabled[i].IsMain)
                        _main = _enabled[i];
                }
                _mainKnown = true;
            }
            return _main;
        }
    }

    internal void Add(Camera camera)
    {
        CreationOrder.Insert(_enabled, camera);
        _mainKnown = false;
    }

    internal void Remove(Camera camera)
    {
        _enabled.Remove(camera);
        _mainKnown = false;
    }

    internal void MainChanged() => _mainKnown = false;
}
