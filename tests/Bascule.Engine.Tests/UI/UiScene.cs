/*
 * Gives UI tests a world, a canvas and a way to feed them input. The constructor takes both from
 * UiWorld, Rect and Add put nodes under the canvas or a given parent, and Frame moves the pointer
 * and steps the world once.
 */
using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

/// <summary>A canvas laid out for 800 x 600 on a screen of the given size; builds rectangles and plays pointer frames.</summary>
public sealed class UiScene
{
    public UiScene(int width = 800, int height = 600)
    {
        (World, Canvas) = UiWorld.Create();
        // Replaces only the screen size; the canvas keeps its 800 x 600 reference whatever is
        // passed.
        World.Application.ScreenWidth = width;
        World.Application.ScreenHeight = height;
    }

    public World World { get; }

    public SceneObject Canvas { get; }

    public SceneObject Rect(string name, SceneObject? parent, float x, float y, float width, float height)
    {
        var node = World.CreateObject(name, parent ?? Canvas);
        var rect = node.AddComponent<UIRect>();
        rect.AnchoredPosition = new Vector2(x, y);
        rect.Size = new Vector2(width, height);
        return node;
    }

    public T Add<T>(string name, float x, float y, float width, float height, SceneObject? parent = null) where T : Component, new() =>
        Rect(name, parent, x, y, width, height).AddComponent<T>();

    public void Frame(float x, float y, bool? down = null, float seconds = 1f / 60f)
    {
        World.Input.MovePointer(new Vector2(x, y));
        // Null makes no button call, so a drag needs true on its first frame and false on its
        // last.
        if (down is { } pressed)
            World.Input.SetPointer(pressed);
        World.Step(seconds);
    }
}
