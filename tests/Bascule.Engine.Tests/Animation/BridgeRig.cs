/*
 * Provides the object, controller and clips that the animation tests share. The constructor builds
 * a world with a bridge whose animator is bound and ready; Step then advances it, and DeckPitch
 * and Probe show the outcome. The JSON texts and the static Controller and Clip parsers also serve
 * tests that build their own objects.
 */
using Bascule.Engine.Animation;
using Bascule.Engine.Logging;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Animation;

/// <summary>
/// A drawbridge-like object: "bridge" with a "deck" child, an animator and an event probe. The deck tilts to
/// -60 degrees over the one-second "up" clip, whose end calls OnStateEnd; "spawn" grows the bridge in half a
/// second and then moves on to "down"; "spin" loops.
/// </summary>
public sealed class BridgeRig
{
    /// <summary>
    /// State and parameter names are separate even where both are "up". The "any" source lets
    /// "spin" start from whichever state is current, and no transition leads out of "spin".
    /// </summary>
    public const string ControllerJson = """
        {
          "parameters": { "up": false, "spinning": false },
          "defaultState": "down",
          "states": [
            { "name": "spawn", "clip": "anim/spawn" },
            { "name": "down", "clip": "anim/lowered" },
            { "name": "up", "clip": "anim/raise" },
            { "name": "spin", "clip": "anim/spin", "speed": 2 }
          ],
          "transitions": [
            { "from": "down", "to": "up", "when": { "up": true } },
            { "from": "up", "to": "down", "when": { "up": false } },
            { "from": "spawn", "to": "down", "atEnd": true },
            { "from": "any", "to": "spin", "when": { "spinning": true } }
          ]
        }
        """;

    /// <summary>
    /// Keys are the paths the controller uses, without an extension. Error tests expect exact lines
    /// and columns in these texts, so even a change of spacing can break them. The paths "." and ""
    /// both mean the animated object itself.
    /// </summary>
    public static readonly Dictionary<string, string> ClipJson = new()
    {
        ["anim/lowered"] = """{ "duration": 1, "tracks": [ { "path": "deck", "rotation": [ { "time": 0, "value": [0, 0, 0] } ] } ] }""",
        ["anim/raise"] = """
            {
              "duration": 1,
              "tracks": [ { "path": "deck", "rotation": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [-60, 0, 0] } ] } ],
              "events": [ { "time": 1, "method": "OnStateEnd" } ]
            }
            """,
        ["anim/spawn"] = """{ "duration": 0.5, "tracks": [ { "path": ".", "scale": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.5, "value": [1, 1, 1] } ] } ] }""",
        ["anim/spin"] = """
            {
              "duration": 1, "loop": true,
              "tracks": [ { "path": "", "rotation": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.5, "value": [0, 90, 0] }, { "time": 1, "value": [0, 0, 0] } ] } ],
              "events": [ { "time": 0, "method": "OnCycleStart" }, { "time": 1, "method": "OnStateEnd" } ]
            }
            """,
    };

    public BridgeRig()
    {
        // The Log property's initialiser has run before this body, so the sink exists when the
        // world takes it.
        World = new World(new Log(Log));
        Bridge = World.CreateObject("bridge");
        Deck = World.CreateObject("deck", Bridge).Transform;
        Probe = Bridge.AddComponent<EventProbe>();
        Animator = Bridge.AddComponent<Animator>();
        // Must come last: assigning the controller binds the clips, which need the "deck" child
        // and the probe's event methods to be there.
        Animator.Controller = Controller();
    }

    public MemoryLogSink Log { get; } = new();

    public World World { get; }

    public SceneObject Bridge { get; }

    public Transform Deck { get; }

    public EventProbe Probe { get; }

    public Animator Animator { get; }

    /// <summary>The deck's tilt about X in degrees, -180..180.</summary>
    public float DeckPitch
    {
        get
        {
            // Euler angles read back as 0 to 360, so a tilt of -60 arrives as 300 and is turned
            // back into -60; exactly 180 stays positive.
            var pitch = Deck.LocalEulerAngles.X;
            return pitch > 180f ? pitch - 360f : pitch;
        }
    }

    /// <summary>
    /// Parses afresh on each call, so two calls give separate controllers. The file name appears
    /// only in error messages.
    /// </summary>
    public static AnimatorController Controller(string json = ControllerJson) =>
        AnimatorController.Parse("anim/bridge.controller.json", json, Clip);

    /// <summary>
    /// Null for an unknown path is what the controller parser reports as an unknown clip.
    /// </summary>
    public static AnimationClip? Clip(string path) =>
        ClipJson.TryGetValue(path, out var json) ? AnimationClip.Parse(path + ".clip.json", json) : null;

    /// <summary>
    /// The length is per frame, not in total: Step(0.5f, 3) advances 1.5 s in three updates. Frame
    /// boundaries matter for transitions and events.
    /// </summary>
    public void Step(float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.Step(seconds);
    }
}
