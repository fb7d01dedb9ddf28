using Bascule.Engine;
using Bascule.Engine.Input;
using Bascule.Engine.Physics;
using Game;

namespace Bascule;

/// <summary>
/// Taps a bridge by its key, 1 to 9, as the HUD's labels number the bridges: pressed and let go in the frame
/// after the tap is begun, the frame in which a pointer's tap is let go and takes effect.
/// </summary>
public sealed class KeyTapper : IBridgeTapper
{
    private BridgeKeysHelper? _keys;
    private KeyCode _pending;

    public bool Press(World world, BridgeHelper bridge, BoxCollider tapBox)
    {
        _keys ??= world.FindAll<BridgeKeysHelper>(includeInactive: true).FirstOrDefault();
        var number = _keys?.KeyOf(bridge) ?? 0;
        if (number == 0)
            return false;
        _pending = KeyCode.Alpha0 + number;
        return true;
    }

    public void Release(World world)
    {
        if (_pending == KeyCode.None)
            return;
        world.Input.Tap(_pending);
        _pending = KeyCode.None;
    }
}
