using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>The loader's progress on a text label and, optionally, a filled bar: the tables settled out of all of them, through <see cref="format"/>.</summary>
public class LoaderProgressHelper : Component
{
    public const string DefaultFormat = "Loading tables {0} / {1}";

    public string format = DefaultFormat;

    public Image? bar;

    private Text? _label;
    [Inject] private ConfigManager _config_manager = null!;
    private int _shown = -1;

    protected override void Awake()
    {
        _label = RequiredComponent.Find<Text>(this);
        format = LabelFormat.Checked(this, format, DefaultFormat, 2);
    }

    protected override void Update()
    {
        var settled = _config_manager.SettledTables;
        if (settled == _shown || _label is null)
            return;
        _shown = settled;
        _label.Value = string.Format(format, settled, ConfigManager.TableCount);
        if (bar is not null)
            bar.FillAmount = (float)settled / ConfigManager.TableCount;
    }
}
