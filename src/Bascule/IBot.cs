using Bascule.Engine;

namespace Bascule;

/// <summary>Plays a headless run in a player's place: writes the input of each frame before it is stepped.</summary>
public interface IBot
{
    /// <summary>Called once before each frame of game time, never before a zero-length frame.</summary>
    void BeforeFrame(World world);

    /// <summary>Whether the run is over for this bot: the runner steps no further frame.</summary>
    bool IsDone => false;
}
