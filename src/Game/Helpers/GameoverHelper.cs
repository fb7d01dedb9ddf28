using System.Globalization;
using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Game;

/// <summary>
/// The game-over panel: shown at game over, hidden when a level starts. Its <see cref="reason"/>, if any, names
/// the bridge whose queues made the most complaint in the level, by its key number, and the camera glides over
/// <see cref="CameraGlideSeconds"/> to put that bridge below the panel, across the middle at
/// <see cref="BridgeHeight"/> of the screen's height.
/// </summary>
public class GameoverHelper : Component
{
    public const float CameraGlideSeconds = 1.2f;

    /// <summary>Where down the screen the worst bridge comes to rest: under the panel's card.</summary>
    public const float BridgeHeight = 0.84f;

    [ContentRequired] public SceneObject container = null!;

    public Text? reason;

    private EventManager _event_manager = null!;
    private CombatManager _combat_manager = null!;
    private string _reason_text = "";

    [Inject]
    public void Constructor(EventManager eventManager, CombatManager combatManager)
    {
        _event_manager = eventManager;
        _combat_manager = combatManager;
        _event_manager.Attach<OnLevelStart>(_on_level_start);
        _event_manager.Attach<OnGameover>(_on_gameover);
    }

    /// <summary>What the panel says about <paramref name="key"/>, the worst bridge's key number (0 for none).</summary>
    public static string ReasonFor(int key) => key > 0
        ? "Most complaints came from bridge " + key.ToString(CultureInfo.InvariantCulture) + "."
        : "Most complaints came from the bridge below.";

    protected override void Awake() => _reason_text = reason?.Value ?? "";

    protected override void OnDestroy()
    {
        _event_manager.Detach<OnLevelStart>(_on_level_start);
        _event_manager.Detach<OnGameover>(_on_gameover);
    }

    private void _on_level_start()
    {
        if (reason is not null)
            reason.Value = _reason_text;
        container.SetActive(false);
    }

    private void _on_gameover()
    {
        if (_combat_manager.WorstBridge() is { } worst)
        {
            var keys = World.FindAll<BridgeKeysHelper>();
            if (reason is not null)
                reason.Value = ReasonFor(keys.Count > 0 ? keys[0].KeyOf(worst) : 0);
            _show(worst);
        }
        container.SetActive(true);
    }

    // Moves the main camera sideways, keeping its height and direction, until the bridge is where it shows.
    private void _show(BridgeHelper bridge)
    {
        if (World.Cameras.Main is not { } camera)
            return;
        var ray = camera.ScreenPointToRay(new Vector2(camera.PixelWidth / 2f, camera.PixelHeight * BridgeHeight));
        var target = bridge.Transform.Position;
        if (MathF.Abs(ray.Direction.Y) < 1e-4f)
            return;
        var along = (target.Y - ray.Origin.Y) / ray.Direction.Y;
        var middle = ray.Origin + ray.Direction * along;
        var shift = new Vector3(target.X - middle.X, 0f, target.Z - middle.Z);
        World.Tweens.Move(camera.Transform, camera.Transform.Position + shift, CameraGlideSeconds);
    }
}
