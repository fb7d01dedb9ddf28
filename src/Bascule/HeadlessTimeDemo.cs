using System.Diagnostics;
using System.Globalization;
using Bascule.Engine;
using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Game;
using Game.Data;

namespace Bascule;

/// <summary>
/// The timedemo without a window: the game plays level5 on the stress board (fifty two-way roads 1000 units long
/// over three rivers and 150 bridges, a spawn point on every lane), as many road lanes open and hurried as the
/// requested vehicles need, boats coming seldom, the bridges switching on their own for the traffic waiting, as
/// the greedy bot would, and complaints weighing nothing so the game is never over. After the warm-up and a
/// settling time it steps the frames and prints one JSON line with the median time and the mean bytes
/// allocated per frame, the median time per vehicle, and that of the same work on plain arrays
/// (<see cref="PlainTraffic"/>) at the same count.
/// </summary>
public sealed class HeadlessTimeDemo : IDisposable
{
    public const string StressLayout = "stress/stress";

    public const string StressLevel = "level5";

    /// <summary>The stress board's own spawn-point and route-group rows, added to the shipped tables.</summary>
    public const string StressSpawns = "stress/spawns";

    public const string StressRoutesGroups = "stress/routes_groups";

    /// <summary>Whether <paramref name="contentDirectory"/> holds the stress board: the source tree's content does, a release's does not.</summary>
    public static bool HasStressBoard(string contentDirectory) =>
        File.Exists(Path.Combine(contentDirectory, StressLayout + ContentLibrary.ObjectFileExtension));

    /// <summary>Longest warm-up, in game seconds, spent getting the vehicles out.</summary>
    public const float WarmUpLimit = 120f;

    /// <summary>
    /// Vehicles the demo asks of each road lane: it opens as many lanes as the count needs, so the traffic is
    /// as dense with 500 vehicles as with 4000 and the cost per vehicle compares like with like.
    /// </summary>
    public const int VehiclesPerLane = 40;

    /// <summary>Game seconds stepped after the last spawn before the measure begins.</summary>
    public const float SettleSeconds = 40f;

    // Game time the plain traffic runs before its measure, so that queues have formed at its raised bridges.
    private const float PlainWarmUpSeconds = 10f;

    private readonly World _world;
    private readonly CombatManager _combat;
    private readonly EventManager _events;
    private readonly List<BridgeHelper> _bridges = new();
    private readonly List<SpawnPointHelper> _roadLanes = new();
    private readonly DirectoryInfo _data;
    private bool _nextLevelDue;
    private float _levelSeconds;

    private HeadlessTimeDemo(World world, DirectoryInfo data)
    {
        _world = world;
        _data = data;
        _combat = world.Container.Resolve<CombatManager>();
        _events = world.Container.Resolve<EventManager>();
    }

    /// <summary>Vehicles out on the board after the warm-up.</summary>
    public int VehiclesOut { get; private set; }

    /// <summary>Boots the game for <paramref name="options"/> (its data in a throw-away folder), runs the demo and returns its line.</summary>
    public static string Run(LaunchOptions options, int vehicles, int frames, Log log)
    {
        using var demo = Start(options, vehicles, log);
        return demo.Measure(vehicles, frames);
    }

    /// <summary>
    /// Boots the game for <paramref name="options"/> (its data in a throw-away folder), puts the stress board
    /// in play and warms it up until <paramref name="vehicles"/> vehicles are out (or the warm-up's limit),
    /// then lets it settle; from there each <see cref="Step"/> is a frame of steady play.
    /// </summary>
    /// <param name="measureSeconds">
    /// Game time the level must last after the settling, its clock showing what is left; by default it never ends.
    /// </param>
    public static HeadlessTimeDemo Start(LaunchOptions options, int vehicles, Log log, float measureSeconds = float.PositiveInfinity)
    {
        var data = Directory.CreateTempSubdirectory("bascule-timedemo-");
        var demo = new HeadlessTimeDemo(GameBoot.Start(options.ForRun(data.FullName, options.Seed), log), data)
        {
            _levelSeconds = float.IsFinite(measureSeconds) ? WarmUpLimit + SettleSeconds + measureSeconds : float.MaxValue,
        };
        try
        {
            demo.WarmUp(vehicles);
            return demo;
        }
        catch
        {
            demo.Dispose();
            throw;
        }
    }

    /// <summary>The game on the board.</summary>
    public World World => _world;

    /// <summary>One frame: <see cref="BeforeFrame"/>, then the world stepped by a frame of 1/60 s.</summary>
    public void Step()
    {
        BeforeFrame();
        _world.Step(HeadlessRunner.FrameSeconds);
    }

    /// <summary>What the demo does before each frame, as a player would: next level when one is due, the bridges switched for the traffic waiting.</summary>
    public void BeforeFrame()
    {
        if (_nextLevelDue)
        {
            _nextLevelDue = false;
            _events.Trigger<OnNextLevel>();
        }
        for (var i = 0; i < _bridges.Count; i++)
        {
            if (GreedyBot.WantsTap(_bridges[i]))
                _bridges[i].SwitchState();
        }
    }

    /// <summary>Vehicles on the board now, and how many of them are moving.</summary>
    public (int Out, int Moving) CountVehicles() => CountVehicles(_world);

    /// <summary>Vehicles on their routes in <paramref name="world"/>, and how many of them are moving.</summary>
    public static (int Out, int Moving) CountVehicles(World world)
    {
        int count = 0, moving = 0;
        foreach (var vehicle in world.FindAll<VehicleHelper>())
        {
            if (vehicle.Mover.Path is null)
                continue;
            count++;
            if (vehicle.Mover.IsMoving)
                moving++;
        }
        return (count, moving);
    }

    public void Dispose()
    {
        _world.Shutdown();
        _data.Delete(recursive: true);
    }

    private void WarmUp(int vehicles)
    {
        var scenes = _world.Container.Resolve<ScenesManager>();
        StepWhile(() => scenes.ActiveScene?.Name != SessionDriver.MainMenuScene, 30f);
        UseStressBoard();
        OpenLanes(vehicles);
        // The tables were in before the board: announced again, they are the same rows, now for its bridges too.
        _events.Trigger<ConfigsLoaded>();
        // Past the tutorial, every level but the stress one ends as soon as it plays.
        _combat.TutorialStep = int.MaxValue;
        _events.Attach<OnLevelStart>(OnLevelStart);
        _events.Attach<OnLevelEnd>(OnLevelEnd);
        _events.Trigger<OnCombatStart>();
        StepWhile(() => _combat.CurrentLevel?.Id != StressLevel || !_combat.IsValidCombat, 30f);
        _bridges.AddRange(_world.Find("/" + StressLevel)!.GetComponentsInChildren<BridgeHelper>());
        StepWhile(() => _combat.CurrentLevel is null || _world.Clock.Time < _combat.LevelBeginTime, 10f);

        HurrySpawns(0.02f);
        // Counted twice a second: the count walks every vehicle.
        for (var frames = HeadlessRunner.FramesIn(WarmUpLimit); frames > 0 && (frames % 30 != 0 || CountVehicles().Out < vehicles); frames--)
            Step();
        HurrySpawns(1e6f);
        var (vehiclesOut, moving) = CountVehicles();
        VehiclesOut = vehiclesOut;
        _world.Log.Info($"{vehiclesOut} vehicles out after the warm-up, {moving} of them moving");
        MakeMusic();
        // The last spawns, the first queues at the bridges and the lists they grow belong to the warm-up, not to steady play.
        StepWhile(static () => true, SettleSeconds);
    }

    private string Measure(int vehicles, int frames)
    {
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var bytes = frames > 0 ? (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames : 0;
        Array.Sort(times);
        var median = frames == 0 ? 0 : frames % 2 == 1 ? times[frames / 2] : (times[frames / 2 - 1] + times[frames / 2]) / 2;
        if (VehiclesOut < vehicles)
            _world.Log.Warning($"Only {VehiclesOut} of {vehicles} vehicles were out after the warm-up");
        var limit = new PlainTraffic(vehicles);
        for (var i = 0; i < HeadlessRunner.FramesIn(PlainWarmUpSeconds); i++)
            limit.Step(HeadlessRunner.FrameSeconds);
        var limitMicroseconds = limit.MicrosecondsPerVehicle(frames);
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"vehicles\":{vehicles},\"frames\":{frames},\"ms_per_frame\":{median:0.###},\"bytes_per_frame\":{bytes:0.#},\"us_per_vehicle\":{median * 1000 / Math.Max(1, vehicles):0.###},\"limit_us_per_vehicle\":{limitMicroseconds:0.###}}}");
    }

    // The manifest's level5 makes way for the stress board, which carries the same root name and bridge ids and
    // takes its place among the scenes (so the HUD shows over it); its spawn points and lanes have rows of their
    // own beside the shipped ones.
    private void UseStressBoard()
    {
        _world.Find("/" + StressLevel)?.Destroy();
        _world.Container.Resolve<ScenesManager>().UnregisterScene(StressLevel);
        _world.Step(0f);
        var content = _world.Container.Resolve<ContentLibrary>();
        var config = _world.Container.Resolve<ConfigManager>();
        config.SpawnsData.AddRange(new ListCSVData<SpawnPointData>(StressTable(content, StressSpawns), _world.Log));
        config.RoutesGroupsData.AddRange(new ListCSVData<RoutesGroupData>(StressTable(content, StressRoutesGroups), _world.Log));
        if (content.LoadScene(StressLayout, null, _world.Container.InjectTree) is null)
            throw new ContentException(StressLayout + ContentLibrary.ObjectFileExtension, 1, 1, "the stress layout does not exist");
    }

    // A track is made the first time it plays, which in a long session happens once each, early on: here all
    // are made before the measure, so that a change of track within it does not count as steady play.
    private void MakeMusic() => _world.Container.Resolve<SoundsManager>().PrepareMusic();

    // Every boat lane stays open, at its own slow pace; road lanes beyond those the count needs are closed
    // before play begins (while the board waits hidden for its scene), and the open ones are those the warm-up hurries.
    private void OpenLanes(int vehicles)
    {
        var config = _world.Container.Resolve<ConfigManager>();
        foreach (var spawnPoint in _world.Find("/" + StressLevel)!.GetComponentsInChildren<SpawnPointHelper>(includeInactive: true))
        {
            var row = TableRows.First(config.SpawnsData, static row => row.Id, spawnPoint.Id);
            if (row is null || row.SpawnGroups.Count == 0 || _combat.KindOf(row.SpawnGroups[0].TrafficGroup) != VehicleKind.Car)
                continue;
            if (_roadLanes.Count * VehiclesPerLane >= vehicles)
                spawnPoint.Object.SetActive(false);
            else
                _roadLanes.Add(spawnPoint);
        }
    }

    private static string StressTable(ContentLibrary content, string path) =>
        content.LoadText(path) ?? throw new ContentException(path + ".csv", 1, 1, "the stress table does not exist");

    private void OnLevelStart()
    {
        if (_combat.CurrentLevel?.Id != StressLevel)
        {
            _combat.LevelDuration = 0f;
            return;
        }
        _combat.LevelDuration = _levelSeconds;
        // Thousands of waiting vehicles would end the game within a frame: their complaints weigh nothing here.
        _combat.CurrentRound = new RoundData { Number = _combat.CurrentRound?.Number ?? 0, ComplaintCoef = 0f };
    }

    private void OnLevelEnd() => _nextLevelDue = true;

    private void StepWhile(Func<bool> condition, float limit)
    {
        for (var frames = HeadlessRunner.FramesIn(limit); frames > 0 && condition(); frames--)
            Step();
    }

    private void HurrySpawns(float factor)
    {
        for (var i = 0; i < _roadLanes.Count; i++)
            _roadLanes[i].AddSpawnCoefficient(factor, factor);
    }
}
