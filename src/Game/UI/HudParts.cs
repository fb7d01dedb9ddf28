using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Game.UI;

/// <summary>Small HUD pieces made in code for feedback drawn over the board: a centred image or text that takes no pointer.</summary>
public static class HudParts
{
    public static Image Image(World world, SceneObject parent, string name, Vector2 size, string? sprite = null)
    {
        var image = _rect(world, parent, name, size).AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    public static Text Text(World world, SceneObject parent, string name, Vector2 size, int fontSize, Vector4 color)
    {
        var text = _rect(world, parent, name, size).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.OutlineColor = new Vector4(0.04f, 0.09f, 0.11f, 1f);
        text.OutlineSize = 2f;
        return text;
    }

    /// <summary>Puts <paramref name="part"/>'s centre on <paramref name="screen"/>, a point in screen pixels.</summary>
    public static void Place(Component part, Vector2 screen, float canvasScale) =>
        part.Object.GetComponent<UIRect>()!.AnchoredPosition = screen / canvasScale;

    private static SceneObject _rect(World world, SceneObject parent, string name, Vector2 size)
    {
        var node = world.CreateObject(name, parent);
        var rect = node.AddComponent<UIRect>();
        rect.Anchor = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Size = size;
        rect.IsPointerTarget = false;
        return node;
    }
}
