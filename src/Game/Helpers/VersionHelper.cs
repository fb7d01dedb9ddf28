using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>Writes "v" and the application's version into its label before its first frame.</summary>
public class VersionHelper : Component
{
    protected override void Start()
    {
        if (RequiredComponent.Find<Text>(this) is { } label)
            label.Value = "v" + World.Application.Version;
    }
}
