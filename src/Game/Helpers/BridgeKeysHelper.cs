using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Input;
using Bascule.Engine.Physics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Game;

/// <summary>
/// The bridges' keys: every bridge of the level on screen has one, 1 to 9 by its place from left to right
/// (from the top among bridges above one another), shown as a small label beside it. A key taps its bridge; a pad's shoulder buttons or stick move a bridge
/// focus (the label lights up) and its A button taps the focused bridge. A label also says when a tap made
/// while paused waits for the resume. The labels are copies of <see cref="labelTemplate"/>, whose children
/// are "key" (a text) and "queued" (shown while a tap waits).
/// </summary>
public class BridgeKeysHelper : Component
{
    public const int MaxKeys = 9;

    /// <summary>How far left of the bridge's middle its label sits, in canvas units: clear of what the bridge shows above itself.</summary>
    public const float LabelOffset = 56f;

    /// <summary>Bridges whose middles lie within this many pixels across are in one column, numbered from the top.</summary>
    public const float ColumnPixels = 48f;

    private static readonly Vector4 _label_color = new(0.05f, 0.12f, 0.15f, 0.88f);
    private static readonly Vector4 _focus_color = new(0.95f, 0.62f, 0.18f, 1f);
    private static readonly Vector4 _locked_tint = new(1f, 1f, 1f, 0.35f);

    [ContentRequired] public SceneObject labelTemplate = null!;

    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private FocusManager _focus_manager = null!;
    [Inject] private PreferencesManager _preferences = null!;

    private readonly List<BridgeHelper> _bridges = new();
    private readonly List<BoxCollider> _boxes = new();
    private readonly List<Label> _labels = new();
    private readonly int[] _order = new int[MaxKeys];
    private readonly Vector3[] _screen = new Vector3[MaxKeys];
    private string? _level;
    private int _focus = -1;
    private Action? _on_input;

    /// <summary>The bridges with keys in the level on screen.</summary>
    public int Count => Math.Min(_bridges.Count, MaxKeys);

    /// <summary>The bridge on key <paramref name="number"/> (1 to 9), as the labels show it now; null when the key has none.</summary>
    public BridgeHelper? BridgeOn(int number) => number >= 1 && number <= Count ? _bridges[_order[number - 1]] : null;

    /// <summary>The key (1 to 9) of <paramref name="bridge"/> as the labels show it now; 0 when it has none.</summary>
    public int KeyOf(BridgeHelper bridge)
    {
        for (var number = 1; number <= Count; number++)
        {
            if (_bridges[_order[number - 1]] == bridge)
                return number;
        }
        return 0;
    }

    /// <summary>The bridge the pad's focus is on, if any.</summary>
    public BridgeHelper? FocusedBridge => _focus >= 0 && _focus < Count ? _bridges[_order[_focus]] : null;

    protected override void Awake()
    {
        _parts_of(labelTemplate);
        labelTemplate.SetActive(false);
        _on_input = _take_keys;
    }

    // Keys are read where the frame's clicks land, so a key taps its bridge at the moment a click on it would.
    protected override void OnEnable() => World.InputDispatched += _on_input;

    protected override void OnDisable() => World.InputDispatched -= _on_input;

    protected override void Update()
    {
        if (_bridges_on_screen() is not { } camera)
        {
            _hide_from(0);
            return;
        }
        _sort(camera);
        _place_labels();
    }

    private void _take_keys()
    {
        if (_bridges_on_screen() is not { } camera)
            return;
        _sort(camera);
        _read_keys();
    }

    /// <summary>The main camera when a level is in play, its bridges found; null otherwise.</summary>
    private Bascule.Engine.Rendering.Camera? _bridges_on_screen()
    {
        if (!_combat_manager.IsValidCombat || _combat_manager.CurrentLevel is not { Id: { } level } || World.Cameras.Main is not { } camera)
            return null;
        if (level != _level)
            _find_bridges(level);
        return camera;
    }

    private void _read_keys()
    {
        var input = World.Input;
        for (var number = 1; number <= Count; number++)
        {
            if (input.WentDown(KeyCode.Alpha0 + number))
                BridgeOn(number)!.Tap();
        }
        if (Count == 0)
            return;
        if (input.WentDown(KeyCode.PadRightShoulder) || input.WentDown(KeyCode.PadStickRight))
            _focus = (_focus + 1) % Count;
        else if (input.WentDown(KeyCode.PadLeftShoulder) || input.WentDown(KeyCode.PadStickLeft))
            _focus = _focus <= 0 ? Count - 1 : _focus - 1;
        if (input.WentDown(KeyCode.PadA) && FocusedBridge is { } focused)
        {
            _focus_manager.PadATaken = true;
            focused.Tap();
        }
    }

    private void _find_bridges(string level)
    {
        _level = level;
        _focus = -1;
        _bridges.Clear();
        _boxes.Clear();
        if (World.Find("/" + level) is not { } root)
            return;
        foreach (var bridge in root.GetComponentsInChildren<BridgeHelper>())
        {
            if (bridge.Object.GetComponent<BoxCollider>() is not { } box)
                continue;
            _bridges.Add(bridge);
            _boxes.Add(box);
        }
        if (_bridges.Count > MaxKeys)
            World.Log.Info($"Level {level} has {_bridges.Count} bridges; keys go to the first {MaxKeys} from the left only");
    }

    // Left to right as the main camera shows them now, top first among bridges above one another; insertion
    // sort, as there are at most a few.
    private void _sort(Bascule.Engine.Rendering.Camera camera)
    {
        var count = Math.Min(_bridges.Count, MaxKeys);
        for (var i = 0; i < count; i++)
        {
            _screen[i] = camera.WorldToScreenPoint(_boxes[i].Bounds.Center);
            var at = i;
            while (at > 0 && _comes_after(_screen[_order[at - 1]], _screen[i]))
            {
                _order[at] = _order[at - 1];
                at--;
            }
            _order[at] = i;
        }
    }

    private static bool _comes_after(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) > ColumnPixels ? a.X > b.X : a.Y > b.Y;

    private void _place_labels()
    {
        var scale = Object.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var count = Count;
        // The key numbers show as the settings say; a queued tap's label shows either way.
        var showKeys = _preferences.ShowKeyLabels;
        for (var key = 0; key < count; key++)
        {
            var index = _order[key];
            var bridge = _bridges[index];
            var screen = _screen[index];
            var shown = bridge.Object.ActiveInHierarchy && screen.Z > 0f && (showKeys || bridge.IsQueued);
            var label = _label(key);
            label.Root.SetActive(shown);
            if (!shown)
                continue;
            label.Rect.AnchoredPosition = new Vector2(screen.X / scale - LabelOffset, screen.Y / scale);
            label.Key.Value = showKeys ? _key_names[key] : "";
            label.Background.Color = (key == _focus ? _focus_color : _label_color) * (bridge.IsLocked ? _locked_tint : Vector4.One);
            label.Queued.SetActive(bridge.IsQueued);
        }
        _hide_from(count);
    }

    private void _hide_from(int first)
    {
        for (var i = first; i < _labels.Count; i++)
            _labels[i].Root.SetActive(false);
    }

    private Label _label(int key)
    {
        while (_labels.Count <= key)
            _labels.Add(_parts_of(World.Instantiate(labelTemplate, Object)));
        return _labels[key];
    }

    private static Label _parts_of(SceneObject label) => new(
        label,
        _part<UIRect>(label),
        _part<Image>(label),
        _part<Text>(label.FindChild("key")),
        label.FindChild("queued") ?? throw new InvalidOperationException("The bridge key label " + label + " needs a child \"queued\""));

    private static T _part<T>(SceneObject? on) where T : Component =>
        on?.GetComponent<T>() ?? throw new InvalidOperationException("The bridge key label needs a " + typeof(T).Name + " on " + (on?.ToString() ?? "its child \"key\""));

    private static readonly string[] _key_names = ["1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private readonly record struct Label(SceneObject Root, UIRect Rect, Image Background, Text Key, SceneObject Queued);
}
