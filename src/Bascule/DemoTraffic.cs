using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Content;
using Bascule.Engine.Paths;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Game;
using Game.Data;

namespace Bascule;

/// <summary>
/// Traffic added to a level in play for the render timedemo. Its vehicles are built from the game's vehicle
/// templates (their bodies only: the meshes and materials the templates carry, painted in their types' colours,
/// at their types' sizes) and spread evenly over the level's routes, each route driven by the vehicle types its
/// spawn groups send along it, so cars keep to the roads and boats to the rivers. They drive their route at the
/// slowest of those types' speeds and start over at its end. Without behaviour, collider or sensor they neither
/// block, complain nor score: the level plays on as without them.
/// </summary>
public sealed class DemoTraffic : Component
{
    private Driver[] _drivers = [];

    /// <summary>The vehicles added.</summary>
    public int Count => _drivers.Length;

    /// <summary>
    /// Adds <paramref name="count"/> vehicles to the routes of <paramref name="level"/>'s spawn points, spread by
    /// route length, under an object of their own at the root. Routes without a path or a vehicle type with a
    /// template get none; with no such route at all, none is added.
    /// </summary>
    public static DemoTraffic Add(World world, SceneObject level, int count)
    {
        var traffic = world.CreateObject("demo traffic").AddComponent<DemoTraffic>();
        var routes = Routes(world, level);
        var total = 0f;
        foreach (var route in routes)
            total += route.Length;
        if (total <= 0f)
            return traffic;
        var drivers = new List<Driver>(count);
        var before = 0f;
        foreach (var route in routes)
        {
            // Counted from the length of the routes before, so the shares add up to the count exactly.
            var first = (int)MathF.Round(count * before / total);
            before += route.Length;
            var onRoute = (int)MathF.Round(count * before / total) - first;
            for (var i = 0; i < onRoute; i++)
            {
                var driver = new Driver(route, route.Kinds[i % route.Kinds.Count].Build(traffic.Object), (i + 0.5f) * route.Length / onRoute);
                driver.Drive(0f);
                drivers.Add(driver);
            }
        }
        traffic._drivers = drivers.ToArray();
        return traffic;
    }

    protected override void Update()
    {
        var seconds = World.Clock.DeltaTime;
        for (var i = 0; i < _drivers.Length; i++)
            _drivers[i].Drive(seconds);
    }

    // The routes named by the level's spawn groups, in the order the spawn points list them, each with the types
    // sent along it (a type listed twice by a vehicle group comes twice as often).
    private static List<Route> Routes(World world, SceneObject level)
    {
        var config = world.Container.Resolve<ConfigManager>();
        var combat = world.Container.Resolve<CombatManager>();
        var speedScale = (combat.CurrentLevel?.SpeedCoef ?? 1f) * (combat.CurrentRound?.SpeedCoef ?? 1f);
        var kinds = new Dictionary<int, VehicleKind?>();
        var byName = new Dictionary<string, Route>(StringComparer.Ordinal);
        var routes = new List<Route>();
        foreach (var spawnPoint in level.GetComponentsInChildren<SpawnPointHelper>())
        {
            var row = TableRows.First(config.SpawnsData, static row => row.Id, spawnPoint.Id);
            if (row is null)
                continue;
            foreach (var group in row.SpawnGroups)
            {
                var types = TableRows.First(config.TraficGroupData, static row => row.Id, group.TrafficGroup);
                var names = TableRows.First(config.RoutesGroupsData, static row => row.Id, group.RouteGroup);
                if (types is null || names is null)
                    continue;
                foreach (var name in names.RouteId)
                {
                    if (!byName.TryGetValue(name, out var route))
                    {
                        if (world.Paths.Find(name) is not { Count: >= 2 } path)
                            continue;
                        byName[name] = route = new Route(path);
                        routes.Add(route);
                    }
                    foreach (var id in types.VehicleIds)
                    {
                        if (!kinds.TryGetValue(id, out var kind))
                            kinds[id] = kind = VehicleKind.Load(world, TableRows.First(config.TraficData, static row => row.Id, id), speedScale);
                        if (kind is not null)
                            route.Add(kind);
                    }
                }
            }
        }
        routes.RemoveAll(static route => route.Kinds.Count == 0 || route.Length <= 0f);
        return routes;
    }

    /// <summary>A vehicle type as the demo builds it: its template's body, the body's paints in turn, its size and speed.</summary>
    private sealed class VehicleKind
    {
        private readonly string _name;
        private readonly SceneObject _body;
        private readonly string _paintPart;
        private readonly Material[] _paints;
        private readonly float _size;
        private int _painted;

        private VehicleKind(string name, SceneObject body, string paintPart, Material[] paints, float size, float speed)
        {
            (_name, _body, _paintPart, _paints, _size) = (name, body, paintPart, paints, size);
            Speed = speed;
        }

        public float Speed { get; }

        /// <summary>The type of <paramref name="row"/>; null when it has no row or no template with a body to paint (the game has logged it).</summary>
        public static VehicleKind? Load(World world, TraficData? row, float speedScale)
        {
            var content = world.Container.Resolve<ContentLibrary>();
            SceneObject? template;
            try
            {
                template = row?.Prefab is { } prefab ? content.LoadTemplate(prefab) : null;
            }
            catch (Exception e) when (e is ContentException or ArgumentException)
            {
                template = null;
            }
            if (template?.GetComponent<VehicleHelper>()?.Body is not { Object.Parent: { } body } paint)
                return null;
            var paints = new List<Material>();
            foreach (var color in row!.Colors)
            {
                try
                {
                    paints.Add(content.LoadAsset<Material>(color));
                }
                catch (Exception e) when (e is ContentException or ArgumentException)
                {
                    // The game leaves a broken colour out too.
                }
            }
            return new VehicleKind(template.Name, body, paint.Object.Name, paints.ToArray(), row.Size, row.BaseSpeed * speedScale);
        }

        /// <summary>A vehicle of this type under <paramref name="parent"/>, in the next of its paints.</summary>
        public Transform Build(SceneObject parent)
        {
            var vehicle = parent.World.CreateObject(_name, parent);
            vehicle.Transform.LocalScale = new Vector3(_size);
            var body = parent.World.Instantiate(_body, vehicle);
            if (_paints.Length > 0 && body.FindChild(_paintPart)?.GetComponent<MeshRenderer>() is { } paint)
                paint.Material = _paints[_painted++ % _paints.Length];
            return vehicle.Transform;
        }
    }

    /// <summary>A waypoint path in world space, measured: where each segment starts along it, its direction and facing.</summary>
    private sealed class Route
    {
        private readonly List<VehicleKind> _kinds = new();

        public Route(WaypointPath path)
        {
            var count = path.Count;
            Points = new Vector3[count];
            Starts = new float[count];
            Directions = new Vector3[count - 1];
            Facings = new Quaternion[count - 1];
            Points[0] = path.GetWorldPoint(0);
            var facing = Quaternion.Identity;
            for (var i = 1; i < count; i++)
            {
                Points[i] = path.GetWorldPoint(i);
                var span = Points[i] - Points[i - 1];
                var length = span.Length();
                Starts[i] = Starts[i - 1] + length;
                if (length > 1e-6f)
                {
                    Directions[i - 1] = span / length;
                    facing = Transform.LookRotation(Directions[i - 1], Vector3.UnitY);
                }
                // A segment of no length keeps the facing of the one before.
                Facings[i - 1] = facing;
            }
            Length = Starts[count - 1];
        }

        public Vector3[] Points { get; }

        public float[] Starts { get; }

        public Vector3[] Directions { get; }

        public Quaternion[] Facings { get; }

        public float Length { get; }

        public IReadOnlyList<VehicleKind> Kinds => _kinds;

        /// <summary>The pace of the route: the slowest type sent along it, so no vehicle drives above its speed and the spacing holds.</summary>
        public float Speed { get; private set; } = float.MaxValue;

        public void Add(VehicleKind kind)
        {
            _kinds.Add(kind);
            Speed = MathF.Min(Speed, kind.Speed);
        }
    }

    /// <summary>One vehicle on its route: how far along it is and on which segment.</summary>
    private struct Driver
    {
        private readonly Route _route;
        private readonly Transform _transform;
        private float _distance;
        private int _segment;

        public Driver(Route route, Transform transform, float distance) => (_route, _transform, _distance) = (route, transform, distance);

        /// <summary>Drives on for <paramref name="seconds"/>, from the start again past the end, and poses the vehicle there.</summary>
        public void Drive(float seconds)
        {
            _distance += _route.Speed * seconds;
            if (_distance >= _route.Length)
            {
                _distance %= _route.Length;
                _segment = 0;
            }
            var starts = _route.Starts;
            while (_segment < starts.Length - 2 && _distance >= starts[_segment + 1])
                _segment++;
            _transform.Position = _route.Points[_segment] + _route.Directions[_segment] * (_distance - starts[_segment]);
            _transform.Rotation = _route.Facings[_segment];
        }
    }
}
