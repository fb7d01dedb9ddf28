using Bascule.Engine;
using Bascule.Engine.Input;

namespace Bascule.Host;

/// <summary>
/// Plays a world in the window in the host's place, as a replay does: it steps the world itself from what it
/// plays back, and the person's input of each shown frame goes to it, not to the world.
/// </summary>
public interface IWindowPlayback
{
    /// <summary>Where the host writes the person's input of each shown frame.</summary>
    InputState Input { get; }

    /// <summary>Steps <paramref name="world"/> for a shown frame of <paramref name="seconds"/> of wall-clock time.</summary>
    void PlayFrame(World world, float seconds);

    /// <summary>Drawn over the world's UI, in screen pixels.</summary>
    void Draw();
}
