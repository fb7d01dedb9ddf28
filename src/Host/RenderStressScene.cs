using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Bascule.Host;

/// <summary>
/// A scene that loads the renderer the way a busy level does, built from the built-in shapes: a ground,
/// a river that mirrors the town (on the water's layer, with a <see cref="MirrorReflection"/>), rows of houses
/// with roofs, any number of car-like boxes driving round loops in five colours, and a HUD of a level's size
/// (labels, a meter and a button).
/// </summary>
internal static class RenderStressScene
{
    private const int HouseRows = 4;
    private const int HousesPerRow = 10;

    /// <summary>Builds the scene into <paramref name="world"/>.</summary>
    public static void Build(World world, int vehicles)
    {
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 45f, -70f);
        camera.Transform.LookAt(Vector3.Zero);
        var sun = world.CreateObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.6f));

        Add(world, "Ground", "plane", Lit("grass", 0.42f, 0.6f, 0.29f), Vector3.Zero, new Vector3(160f, 1f, 120f));
        var water = new Material("water", "water") { Color = new Vector4(0.18f, 0.44f, 0.56f, 0.85f) };
        water.SetTexture(MirrorReflection.ReflectionProperty, null);
        var river = Add(world, "River", "plane", water, new Vector3(0f, 0.05f, 0f), new Vector3(160f, 1f, 14f));
        river.Object.Layer = MirrorReflection.WaterLayer;
        river.Object.AddComponent<MirrorReflection>();
        var wall = Lit("wall", 0.9f, 0.86f, 0.76f);
        var roof = Lit("roof", 0.56f, 0.23f, 0.17f);
        for (var row = 0; row < HouseRows; row++)
        {
            for (var i = 0; i < HousesPerRow; i++)
            {
                var at = new Vector3(-63f + i * 14f, 0f, (row < 2 ? -1 : 1) * (20f + row % 2 * 14f));
                Add(world, "House", "cube", wall, at + new Vector3(0f, 3f, 0f), new Vector3(8f, 6f, 8f));
                Add(world, "Roof", "cone", roof, at + new Vector3(0f, 8f, 0f), new Vector3(10f, 4f, 10f));
            }
        }
        Material[] paints =
        [
            Lit("car red", 0.82f, 0.23f, 0.18f), Lit("car blue", 0.18f, 0.39f, 0.78f), Lit("car yellow", 0.91f, 0.76f, 0.23f),
            Lit("car green", 0.24f, 0.6f, 0.35f), Lit("car white", 0.94f, 0.94f, 0.93f),
        ];
        for (var i = 0; i < vehicles; i++)
        {
            var car = Add(world, "Car", "cube", paints[i % paints.Length], Vector3.Zero, new Vector3(1.8f, 1.2f, 4f));
            var driver = car.Object.AddComponent<LoopDriver>();
            driver.Centre = new Vector3((i % 5 - 2) * 26f, 0.6f, (i / 5 % 3 - 1) * 24f);
            driver.Radius = 6f + i % 7 * 1.5f;
            driver.Angle = i * 0.7f;
            driver.Speed = 6f + i % 4;
        }
        AddHud(world);
    }

    /// <summary>What a level's HUD draws: session, level and best score, time left, the complaint meter and the pause button.</summary>
    private static void AddHud(World world)
    {
        var canvas = world.CreateObject("HUD");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280f, 720f);
        var white = Vector4.One;
        Label(world, canvas, "Score", "Score 1250", 24f, 16f, 40, white);
        Label(world, canvas, "Level", "Level 3", 24f, 64f, 28, white);
        Label(world, canvas, "Best", "Best 4800", 24f, 100f, 28, new Vector4(1f, 0.85f, 0.3f, 1f));
        Label(world, canvas, "Time", "01:24", 580f, 16f, 48, white);
        Widget<Image>(world, canvas, "MeterBack", 900f, 24f, 300f, 28f).Color = new Vector4(0f, 0f, 0f, 0.5f);
        var meter = Widget<Image>(world, canvas, "Meter", 900f, 24f, 300f, 28f);
        (meter.FillMethod, meter.FillAmount, meter.Color) = (FillMethod.Horizontal, 0.6f, new Vector4(0.9f, 0.35f, 0.2f, 1f));
        Widget<Image>(world, canvas, "Pause", 1216f, 70f, 48f, 48f).Color = new Vector4(1f, 1f, 1f, 0.85f);
    }

    private static void Label(World world, SceneObject canvas, string name, string text, float x, float y, int size, Vector4 color)
    {
        var label = Widget<Text>(world, canvas, name, x, y, 400f, size * 1.4f);
        (label.Value, label.FontSize, label.Color, label.OutlineSize) = (text, size, color, 2f);
    }

    /// <summary>A widget on a rectangle below the canvas, placed from its top left.</summary>
    private static T Widget<T>(World world, SceneObject canvas, string name, float x, float y, float width, float height) where T : Component, new()
    {
        var node = world.CreateObject(name, canvas);
        var rect = node.AddComponent<UIRect>();
        rect.AnchoredPosition = new Vector2(x, y);
        rect.Size = new Vector2(width, height);
        return node.AddComponent<T>();
    }

    private static Material Lit(string name, float r, float g, float b) => new(name) { Color = new Vector4(r, g, b, 1f) };

    private static MeshRenderer Add(World world, string name, string shape, Material material, Vector3 position, Vector3 scale)
    {
        var renderer = world.CreateObject(name).AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = material;
        renderer.Transform.Position = position;
        renderer.Transform.LocalScale = scale;
        return renderer;
    }
}
