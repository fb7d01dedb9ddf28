using Bascule.Engine;
using Bascule.Engine.Physics;
using Game;

namespace Bascule;

/// <summary>How a bot taps a bridge: the way a player's hand would, in this frame's input, let go of the frame after.</summary>
public interface IBridgeTapper
{
    /// <summary>Starts a tap on <paramref name="bridge"/>, whose tap box is <paramref name="tapBox"/>; false when it cannot be tapped now.</summary>
    bool Press(World world, BridgeHelper bridge, BoxCollider tapBox);

    /// <summary>Ends the tap started the frame before.</summary>
    void Release(World world);
}
