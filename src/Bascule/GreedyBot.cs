using Bascule.Engine;
using Bascule.Engine.Physics;
using Game;

namespace Bascule;

/// <summary>
/// The bot "greedy": plays like a sensible player, through taps on the screen (or, as the bot "keys", through
/// the bridges' keys only: <see cref="KeyTapper"/>). For each bridge of the level
/// on the board it raises the bridge when boats wait at its water sensor, and lowers it when cars wait at
/// its land sensor; while cars are still on the roadway the raise is the bridge's pending tap, carried out
/// once they are off it. It reacts after <see cref="ReactionSeconds"/> plus up to
/// <see cref="ReactionJitter"/> seconds drawn from random numbers of its own, if the wish still holds then.
/// A tap is the <see cref="IBridgeTapper"/>'s: by default a press at the bridge's tap box as the main camera
/// shows it, released the frame after.
/// </summary>
public sealed class GreedyBot : IBot
{
    public const double ReactionSeconds = 0.3;

    public const float ReactionJitter = 0.2f;

    private readonly CombatManager _combat;
    private readonly IBridgeTapper _tapper;
    private readonly RandomSource _random;
    private readonly List<BridgeHelper> _bridges = new();
    private readonly List<BoxCollider> _tapBoxes = new();
    private readonly List<double> _tapAt = new();
    private string? _level;
    private bool _pressed;

    public GreedyBot(World world, IBridgeTapper? tapper = null)
    {
        _combat = world.Container.Resolve<CombatManager>();
        _tapper = tapper ?? new PointerTapper();
        // Its own numbers, from the world's seed: the world's are the game's alone, so a replay of the
        // session's input, without the bot, draws the same ones.
        _random = new RandomSource(unchecked((world.Seed * 397) ^ 0x6B6579));
    }

    public void BeforeFrame(World world)
    {
        if (_pressed)
        {
            _tapper.Release(world);
            _pressed = false;
            return;
        }
        if (!_combat.IsValidCombat || _combat.CurrentLevel is not { Id: { } levelId })
            return;
        if (levelId != _level)
            FindBridges(world, levelId);
        var now = world.Clock.Time;
        for (var i = 0; i < _bridges.Count; i++)
        {
            if (!_tapBoxes[i].Enabled || !WantsTap(_bridges[i]))
            {
                _tapAt[i] = double.NaN;
                continue;
            }
            if (double.IsNaN(_tapAt[i]))
            {
                _tapAt[i] = now + ReactionSeconds + _random.Range(0f, ReactionJitter);
                continue;
            }
            if (now >= _tapAt[i] && _tapper.Press(world, _bridges[i], _tapBoxes[i]))
            {
                _tapAt[i] = double.NaN;
                _pressed = true;
                return;
            }
        }
    }

    /// <summary>Whether this bot would tap <paramref name="bridge"/> now, locks aside: traffic waits on its closed side and no tap is pending.</summary>
    internal static bool WantsTap(BridgeHelper bridge) =>
        bridge.Object.ActiveInHierarchy && !bridge.DelayedAction && bridge.TrafficWaiting;

    private void FindBridges(World world, string levelId)
    {
        _level = levelId;
        _bridges.Clear();
        _tapBoxes.Clear();
        _tapAt.Clear();
        if (world.Find("/" + levelId) is not { } root)
            return;
        foreach (var bridge in root.GetComponentsInChildren<BridgeHelper>())
        {
            if (bridge.Object.GetComponent<BoxCollider>() is not { } tapBox)
                continue;
            _bridges.Add(bridge);
            _tapBoxes.Add(tapBox);
            _tapAt.Add(double.NaN);
        }
    }
}
