using Bascule.Engine.Scene;

namespace Bascule.Engine.Rendering;

/// <summary>The sky a camera on the same object shows where nothing is drawn, when it clears with <see cref="CameraClearFlags.Skybox"/>: the material's colour.</summary>
public sealed class Skybox : Component
{
    public Material? Material;
}
