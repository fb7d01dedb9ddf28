using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Game;

/// <summary>Writes "v" and the application's version into its label before its first frame.</summary>
public class VersionHelper : Component
{
    protected override void Start()
    {
        if (Object.GetComponent<Text>() is { } label)
            label.Value = "v" + World.Application.Version;
        else
            World.Log.Error("The version label on " + Object + " needs a Text on its object");
    }
}
