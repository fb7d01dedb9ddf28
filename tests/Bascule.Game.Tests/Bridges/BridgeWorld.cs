using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Animation;
using Bascule.Engine.Content;
using Bascule.Engine.Physics;
using Bascule.Engine.Scene;
using Bascule.Game.Tests.Combat;
using Game;

namespace Bascule.Game.Tests.Bridges;

/// <summary>
/// The booted game with drawbridges built in code around the shipped drawbridge controller, and stand-in
/// vehicles. As in the shipped template, a bridge is a box (the tap target) with a click sensor of its own
/// as a child, both on a layer that makes no contacts. It lies along X: its roadway sensor spans x -5..5 at
/// y 0, its boat lane sensor z -5..5 at y -3 below it; both sensors are kept out of taps' raycasts. A
/// vehicle's forward sensor is a trigger box with a sensor logging "name+other" and "name-other" as its
/// blocker appears and goes; a car on the roadway is a plain body box. Its deck, which the controller tilts up
/// by 70° about X, holds a leaf 10 long reaching from the hinge at z -5 to z 5.
/// </summary>
internal sealed class BridgeWorld : IDisposable
{
    /// <summary>One frame of one fixed step.</summary>
    public const float Frame = 0.02f;

    /// <summary>The table of the bridges: bridge 1 rises in 4 seconds and falls in 2.</summary>
    public const string Table = "id,down_speed,up_speed\n1,2,4\n";

    // The bridge's box and click sensor: a layer that taps reach and that makes no contacts.
    private const int BridgeLayer = 12;

    private readonly ContentLibrary _shipped;
    private readonly bool _owned;

    public BridgeWorld(string bridges = Table)
        : this(new CombatWorld(new Dictionary<string, string> { ["bridges"] = bridges }))
    {
        _owned = true;
    }

    /// <summary>Bridges in a booted game that someone else owns and disposes.</summary>
    public BridgeWorld(CombatWorld game)
    {
        Game = game;
        for (var layer = 0; layer < PhysicsLayers.Count; layer++)
            World.Physics.Layers.SetContacts(BridgeLayer, layer, false);
        _shipped = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"), World, new ComponentTypeRegistry());
        AnimationAssets.Register(_shipped);
    }

    public CombatWorld Game { get; }

    public World World => Game.World;

    /// <summary>What the stand-in vehicles' sensors saw, in order.</summary>
    public List<string> Seen { get; } = new();

    public BridgeHelper Bridge(int id, Vector3 position, int minimumTutorialStep = 0)
    {
        var template = World.CreateTemplate("bridge" + id);
        template.Layer = BridgeLayer;
        template.Transform.Position = position;
        var target = template.AddComponent<BoxCollider>();
        target.Size = new Vector3(10f, 2f, 4f);
        target.IsTrigger = true;
        var click = Sensor(template, "click", Vector3.Zero, new Vector3(9f, 1f, 3f), ignorable: true);
        click.Object.Layer = BridgeLayer;
        var deck = World.CreateObject("deck", template);
        deck.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
        var leaf = World.CreateObject("leaf", deck);
        leaf.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        leaf.Transform.LocalScale = new Vector3(4f, 0.3f, 10f);
        var pending = World.CreateObject("pending", template);
        var bridge = template.AddComponent<BridgeHelper>();
        bridge.id = id;
        bridge.minimumTutorialStep = minimumTutorialStep;
        bridge.clickLook = click;
        bridge.delayedActionContainer = pending;
        bridge.landLook = Sensor(template, "land", Vector3.Zero, new Vector3(10f, 1f, 3f), ignorable: true);
        bridge.waterLook = Sensor(template, "water", new Vector3(0f, -3f, 0f), new Vector3(3f, 1f, 10f), ignorable: false);
        template.AddComponent<Animator>().Controller = _shipped.LoadAsset<AnimatorController>("bridges/drawbridge");
        return World.Instantiate(template, null, World.Container.InjectTree).GetComponent<BridgeHelper>()!;
    }

    /// <summary>Lets the bridges built so far look up their rows, as they do when the tables come in.</summary>
    public void LoadConfigs() => Game.Events.Trigger<ConfigsLoaded>();

    /// <summary>A vehicle's forward sensor: a unit trigger box whose blocker appearing and going is logged.</summary>
    public SceneObject Vehicle(string name, Vector3 position)
    {
        var vehicle = World.CreateObject(name);
        vehicle.Transform.Position = position;
        vehicle.AddComponent<BoxCollider>().IsTrigger = true;
        var sensor = vehicle.AddComponent<LookHelper>();
        sensor.OnEnter.AddListener(other => Seen.Add(name + "+" + other.Object.Name));
        sensor.OnExit.AddListener(other => Seen.Add(name + "-" + other.Object.Name));
        return vehicle;
    }

    /// <summary>A vehicle's body: a plain box, counted by the sensors it touches.</summary>
    public SceneObject Body(string name, Vector3 position)
    {
        var body = World.CreateObject(name);
        body.Transform.Position = position;
        body.AddComponent<BoxCollider>();
        return body;
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds)
    {
        for (var i = 0; i < Math.Round(seconds / Frame); i++)
            World.Step(Frame);
    }

    public void Dispose()
    {
        if (_owned)
            Game.Dispose();
    }

    private LookHelper Sensor(SceneObject bridge, string name, Vector3 position, Vector3 size, bool ignorable)
    {
        var sensor = World.CreateObject(name, bridge);
        sensor.Layer = PhysicsLayers.IgnoreRaycast;
        sensor.Transform.LocalPosition = position;
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var look = sensor.AddComponent<LookHelper>();
        look.ignorable = ignorable;
        return look;
    }
}
