using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Bascule.Host.Tests;

/// <summary>Adds widgets on rectangles below one parent, positioned from its top left.</summary>
public sealed class SceneObjectBuilder(World world, SceneObject parent)
{
    public T Add<T>(string name, float x, float y, float width, float height) where T : Component, new()
    {
        var node = world.CreateObject(name, parent);
        var rect = node.AddComponent<UIRect>();
        rect.AnchoredPosition = new Vector2(x, y);
        rect.Size = new Vector2(width, height);
        return node.AddComponent<T>();
    }
}
