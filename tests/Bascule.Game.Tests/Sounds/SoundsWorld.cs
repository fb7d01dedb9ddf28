using Bascule.Engine;
using Bascule.Engine.Audio;
using Bascule.Engine.Audio.Synthesis;
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;
using Game;

namespace Bascule.Game.Tests.Sounds;

/// <summary>
/// The sounds service on its own: a content folder of short recipes ("beep" and "boop", effects of half a
/// second; "tune_a" and "tune_b" as music of a second each), the music player at "/scenery/music", a real
/// device store, and the silent backend recording what was played.
/// </summary>
internal sealed class SoundsWorld : IDisposable
{
    public const float Frame = 0.05f;

    /// <summary>Length of the "beep" and "boop" clips: 0.4 s held and 0.1 s of release.</summary>
    public const float EffectLength = 0.5f;

    private readonly string _root = Directory.CreateTempSubdirectory("bascule-sounds-").FullName;

    public SoundsWorld(SoundsManager.Settings settings, Action<KeyValueStore>? storeSetUp = null)
    {
        var content = Directory.CreateDirectory(Path.Combine(_root, "content")).FullName;
        Directory.CreateDirectory(Path.Combine(content, "sounds"));
        Recipe(content, "beep", "A4", 0.4f);
        Recipe(content, "boop", "C4", 0.4f);
        Recipe(content, "tune_a", "E4", 0.9f);
        Recipe(content, "tune_b", "G4", 0.9f);
        DataDirectory = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;

        World = new World(new Log(Log));
        var library = new ContentLibrary(content, World, new ComponentTypeRegistry());
        library.RegisterAsset(SoundRecipe.Extension, SoundSynthesizer.Load);
        Store = new KeyValueStore(DataDirectory, World.Log);
        storeSetUp?.Invoke(Store);
        var scenery = World.CreateObject("scenery");
        Music = World.CreateObject("music", scenery).AddComponent<AudioSource>();

        var container = World.Container;
        container.BindInstance(library);
        container.BindInstance(Store);
        container.BindInstance(settings);
        container.BindSingle<EventManager>();
        container.BindSingle<PreferencesManager>();
        container.BindSingle<SoundsManager>();
        container.DeclareSignal<OnTensionChanged>();
        container.Initialize();
        Sounds = container.Resolve<SoundsManager>();
        Events = container.Resolve<EventManager>();
    }

    public World World { get; }

    public MemoryLogSink Log { get; } = new();

    public string DataDirectory { get; }

    public KeyValueStore Store { get; }

    public SoundsManager Sounds { get; }

    public EventManager Events { get; }

    public AudioSource Music { get; }

    public SilentAudioBackend Heard => (SilentAudioBackend)World.Audio.Backend;

    /// <summary>The effect channels made so far, in the order they were made.</summary>
    public List<AudioSource> Channels() => World.Find("sounds")!.GetComponentsInChildren<AudioSource>(includeInactive: true);

    public int Busy() => Channels().Count(c => c.Object.ActiveSelf);

    public void Request(string name) => Events.Trigger<Game_PlaySound>(name);

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds)
    {
        for (var i = 0; i < Math.Round(seconds / Frame); i++)
            World.Step(Frame);
    }

    public static SoundsManager.Settings Settings(int limit = 0, params string[] musics) => new()
    {
        musics = musics.ToList(),
        Sounds = [new SoundsManager.SoundsList { Name = "carsignal", Limit = limit, Sounds = ["sounds/beep", "sounds/boop"] }],
    };

    public void Dispose()
    {
        World.Shutdown();
        Directory.Delete(_root, recursive: true);
    }

    private static void Recipe(string content, string name, string note, float held) =>
        File.WriteAllText(Path.Combine(content, "sounds", name + SoundRecipe.Extension),
            $$"""{ "tones": [ { "note": "{{note}}", "duration": {{held}}, "envelope": { "attack": 0.01, "decay": 0.05, "sustain": 0.5, "release": 0.1 } } ] }""");
}
