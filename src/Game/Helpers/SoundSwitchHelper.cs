using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Game.UI;

namespace Game;

/// <summary>
/// A menu switch for the music ("music") or the effects ("sounds"): a click turns it over through the sounds
/// service, which keeps it; the button's labels read <see cref="onText"/> or <see cref="offText"/>.
/// </summary>
public class SoundSwitchHelper : Component
{
    public const string Music = "music";
    public const string Sounds = "sounds";

    [ContentRequired] public string switchName = "";

    public string onText = "On";

    public string offText = "Off";

    private ButtonHelper? _button;
    [Inject] private SoundsManager _sounds_manager = null!;

    /// <summary>Whether the switch is on, as the sounds service has it; a name it does not know reads off.</summary>
    public bool IsOn => switchName switch
    {
        Music => _sounds_manager.IsOnMusic,
        Sounds => _sounds_manager.IsOnSound,
        _ => false,
    };

    protected override void Awake()
    {
        _button = RequiredComponent.Find<ButtonHelper>(this);
        if (switchName is not (Music or Sounds))
            World.Log.Error("The sound switch on " + Object + " names '" + switchName + "', neither \"" + Music + "\" nor \"" + Sounds + "\"");
    }

    protected override void OnEnable()
    {
        _button?.OnClick.AddListener(_on_click);
        _show();
    }

    protected override void OnDisable() => _button?.OnClick.RemoveListener(_on_click);

    private void _on_click()
    {
        _sounds_manager.ChangeEnabledValue(switchName, !IsOn);
        _show();
    }

    private void _show() => _button?.SetText(IsOn ? onText : offText);
}
