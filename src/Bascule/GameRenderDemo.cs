using System.Globalization;
using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.Host;
using Game;

namespace Bascule;

/// <summary>
/// The render timedemo on the game itself, in two ways. On a real level (<c>timedemo --render --play</c>): the
/// game boots in a throw-away data directory as a player past the tutorial, the bot of <c>--bot</c> plays it
/// through the menu into the first level, and once the level has played <see cref="SettleSeconds"/> the demo's
/// vehicles join its own traffic (<see cref="DemoTraffic"/>); <see cref="DriveSeconds"/> later the window is
/// measured, the HUD and the water's reflection drawn; the level lasts past the measure and is never lost in it.
/// On the stress board (<c>timedemo --render</c>): the headless timedemo's game, warmed up and settled, is
/// measured in the window with the demo playing it, the camera brought down over the traffic.
/// </summary>
public static class GameRenderDemo
{
    /// <summary>Game time the level plays before the demo's vehicles are added.</summary>
    public const float SettleSeconds = 20f;

    /// <summary>Game time the added vehicles drive before the measure, so the window has drawn them all over the level.</summary>
    public const float DriveSeconds = 5f;

    // The most of the complaint meter the level may fill while it is measured: a few frames' rise short of the end.
    private const float HeldComplaint = 0.75f * Constants.MaxComplaint;

    // How far round a vehicle the others count towards the stretch the stress board's camera frames.
    private const float StretchRadius = 60f;

    // Where the camera stands over the stretch it frames: as high and as far back as a level's camera over its bridge.
    private static readonly Vector3 StretchView = new(0f, 52f, -58f);

    /// <summary>Measures the first level (or that of <c>--level</c>) in play with <paramref name="vehicles"/> vehicles added to its traffic.</summary>
    /// <exception cref="WindowUnavailableException">The window could not be opened.</exception>
    /// <exception cref="SettingsException">The settings file is missing or malformed.</exception>
    /// <exception cref="Engine.Content.ContentException">The layers or the world content file is broken.</exception>
    public static string RunLevel(LaunchOptions options, int vehicles, int frames, Log log)
    {
        var data = Directory.CreateTempSubdirectory("bascule-renderdemo-");
        var world = GameBoot.Start(options.ForRun(data.FullName, options.Seed), log);
        try
        {
            var combat = world.Container.Resolve<CombatManager>();
            combat.TutorialStep = int.MaxValue;
            // --level measures that level instead of the first, as a session started with it would play it.
            if (options.LevelId is { } level)
                combat.StartLevelId = level;
            // Music tracks are made as each first plays; the measure is of steady play, as the headless timedemo's is.
            world.Container.Resolve<SoundsManager>().PrepareMusic();
            // The level lasts past the measure, however slowly the window draws it.
            var longest = SettleSeconds + DriveSeconds + RenderTimeDemo.LongestSeconds(frames);
            world.Container.Resolve<EventManager>().Attach<OnLevelStart>(() => combat.LevelDuration = MathF.Max(combat.LevelDuration, longest));
            var session = new SessionDriver(world, Bots.Create(options.Bot, world), new PointerMenuButtons());
            DemoTraffic? traffic = null;
            return RenderTimeDemo.Measure(world, frames, options.Msaa, options.Size.Width, options.Size.Height, options.ScreenshotPath,
                subject: () => string.Create(CultureInfo.InvariantCulture,
                    $"\"level\":\"{combat.CurrentLevel?.Id}\",\"vehicles\":{HeadlessTimeDemo.CountVehicles(world).Out + traffic!.Count}"),
                switchOffReflections: () => SwitchOffReflections(world),
                player: playing =>
                {
                    session.BeforeFrame(playing);
                    // Played long and slowly drawn, level1 may be lost: the meter is held short of its end instead.
                    if (combat.Complaint > HeldComplaint)
                        combat.Complaint = HeldComplaint;
                    if (traffic is null && combat.IsValidCombat && playing.Clock.Time >= combat.LevelBeginTime + SettleSeconds)
                        traffic = DemoTraffic.Add(playing, playing.Find("/" + combat.CurrentLevel!.Id)!, vehicles);
                },
                ready: () => traffic is not null && world.Clock.Time >= combat.LevelBeginTime + SettleSeconds + DriveSeconds);
        }
        finally
        {
            world.Shutdown();
            data.Delete(recursive: true);
        }
    }

    /// <summary>Measures the stress board with <paramref name="vehicles"/> vehicles out, as the headless timedemo plays it.</summary>
    /// <exception cref="WindowUnavailableException">The window could not be opened.</exception>
    /// <exception cref="SettingsException">The settings file is missing or malformed.</exception>
    /// <exception cref="Engine.Content.ContentException">The content or the stress board is broken.</exception>
    public static string RunStressBoard(LaunchOptions options, int vehicles, int frames, Log log)
    {
        using var demo = HeadlessTimeDemo.Start(options, vehicles, log, RenderTimeDemo.LongestSeconds(frames));
        var world = demo.World;
        FrameBusiestStretch(world);
        return RenderTimeDemo.Measure(world, frames, options.Msaa, options.Size.Width, options.Size.Height, options.ScreenshotPath,
            subject: () => string.Create(CultureInfo.InvariantCulture, $"\"vehicles\":{demo.CountVehicles().Out}"),
            switchOffReflections: () => SwitchOffReflections(world),
            player: _ => demo.BeforeFrame());
    }

    private static void SwitchOffReflections(World world)
    {
        foreach (var mirror in world.FindAll<MirrorReflection>())
            mirror.Enabled = false;
    }

    // The board's own camera shows all of it from 850 units away, where a vehicle is a few pixels: for the demo it
    // looks instead at the stretch where most vehicles are, from as near as a level's camera.
    private static void FrameBusiestStretch(World world)
    {
        var places = new List<Vector3>();
        foreach (var vehicle in world.FindAll<VehicleHelper>())
        {
            if (vehicle.Mover.Path is not null)
                places.Add(vehicle.Transform.Position);
        }
        if (world.Cameras.Main is not { } camera || places.Count == 0)
            return;
        var (centre, most) = (places[0], 0);
        foreach (var place in places)
        {
            var (sum, near) = (Vector3.Zero, 0);
            foreach (var other in places)
            {
                if (Vector3.DistanceSquared(place, other) <= StretchRadius * StretchRadius)
                    (sum, near) = (sum + other, near + 1);
            }
            if (near > most)
                (centre, most) = (sum / near, near);
        }
        camera.Transform.Position = centre + StretchView;
        camera.Transform.LookAt(centre);
    }
}
