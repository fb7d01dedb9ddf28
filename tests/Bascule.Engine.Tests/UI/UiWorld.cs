using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

/// <summary>A world with an 800 x 600 screen and a canvas laid out for exactly that size.</summary>
internal static class UiWorld
{
    public static (World World, SceneObject Canvas) Create()
    {
        var world = new World();
        world.Application.ScreenWidth = 800;
        world.Application.ScreenHeight = 600;
        var canvas = world.CreateObject("ui");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(800, 600);
        return (world, canvas);
    }
}
