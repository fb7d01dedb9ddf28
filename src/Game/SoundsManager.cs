using System.Collections;
using Bascule.Engine;
using Bascule.Engine.Audio;
using Bascule.Engine.Content;
using Bascule.Engine.Coroutines;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Scene;
using Bascule.Engine.Storage;
using Bascule.Engine.Timing;

namespace Game;

/// <summary>
/// The game's audio: music tracks chosen at random one after another, and named effects played on request
/// from pools of channels, each name with its own cap on how many sound at once. Music and effects each have
/// an on/off switch kept in the device store. Others ask for an effect with the <see cref="Game_PlaySound"/>
/// command. The clips are synthesised from their recipes once, at start.
/// </summary>
public class SoundsManager : IInitializable, IFixedTickable
{
    public const string MusicPath = "/scenery/music";

    private const string MusicKey = "IsOnMusic";
    private const string SoundKey = "IsOnSound";

    // A channel is returned a little after its clip's end, so the tail is never cut.
    private const float EndOfPlayMargin = 1.1f;

    [Inject] private Settings _settings = null!;
    [Inject] private EventManager _events = null!;
    [Inject] private Container _container = null!;
    [Inject] private World _world = null!;
    [Inject] private KeyValueStore _store = null!;
    [Inject] private Scheduler _scheduler = null!;
    [Inject] private Clock _clock = null!;
    // Music and effects draw from a sequence of their own: whether they are on, or how many play, never changes
    // the game's own sequence (and so its traffic).
    private readonly RandomSource _random = new(SoundSeed);

    private const int SoundSeed = 7;
    [Inject] private ContentLibrary _content = null!;
    [Inject] private Log _log = null!;
    [Inject] private PreferencesManager _preferences = null!;

    private readonly Dictionary<string, List<AudioSource>> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, RoutineHandle> _fade_coroutines = new();
    // Per channel, the call that returns it to its pool, made once so that a play allocates no delegate.
    private readonly Dictionary<AudioSource, Action> _returners = new();
    // Per effect list, its clips and the channel name each gives, resolved at start.
    private readonly Dictionary<SoundsList, (AudioClip[] Clips, string[] ChannelNames)> _effects = new();
    // Tracks still in the rotation; each is synthesised when it is first chosen (a long piece is costly, and a
    // run that never plays it should not pay for it), and one that cannot be read is logged and dropped.
    private readonly List<string> _musics = new();
    private readonly Dictionary<string, AudioClip> _music_clips = new(StringComparer.Ordinal);

    /// <summary>Where the sounds record comes from, named in the errors about what it names.</summary>
    private const string SettingsFile = "settings.json";
    private AudioSource? _music_source;
    private AudioSource? _tense_source;

    /// <summary>The sound played, looped, as the music's tense layer.</summary>
    public const string TenseLayer = "tense";

    private const float TenseFadeSeconds = 1f;
    private SceneObject _parent = null!;
    private SceneObject? _prefab;

    /// <summary>Music on: the number 1 under "IsOnMusic", or no number at all.</summary>
    public bool IsOnMusic
    {
        get => _store.GetInt(MusicKey, 1) == 1;
        set => _store.SetInt(MusicKey, value ? 1 : 0);
    }

    /// <summary>Effects on: the number 1 under "IsOnSound", or no number at all.</summary>
    public bool IsOnSound
    {
        get => _store.GetInt(SoundKey, 1) == 1;
        set => _store.SetInt(SoundKey, value ? 1 : 0);
    }

    public void Initialize()
    {
        _parent = _world.CreateObject("sounds");
        _music_source = _world.Find(MusicPath)?.GetComponent<AudioSource>();
        if (_music_source is null)
            _log.Warning("No music player at " + MusicPath + "; the game runs without music");
        _load_clips();
        _events.RegisterCommand<Game_PlaySound>(DoGame_PlaySound);
        _events.Attach<OnTensionChanged>(_on_tension_changed);
    }

    /// <summary>The music's tense layer, "tense" looped and faded in, while the session is tense and the music on.</summary>
    public bool IsTenseLayerPlaying => _tense_source is not null;

    // Past three quarters of the complaint the tense layer fades in over the music; below, it fades away.
    private void _on_tension_changed()
    {
        var tense = _container.Resolve<CombatManager>().IsTense;
        if (tense && _tense_source is null && IsOnMusic)
        {
            if (_find(TenseLayer) is not { } list || !_effects.TryGetValue(list, out var effect) || effect.Clips.Length == 0)
                return;
            _tense_source = _get_or_create_audio_source(list.Name);
            _tense_source.Clip = effect.Clips[0];
            _tense_source.Loop = true;
            _tense_source.Play();
            FadeSound(_tense_source, TenseFadeSeconds, fadeIn: true, destroyOnEnd: false);
        }
        else if (!tense && _tense_source is { } source)
        {
            _tense_source = null;
            source.Loop = false;
            FadeSound(source, TenseFadeSeconds, fadeIn: false, destroyOnEnd: true);
        }
    }

    /// <summary>Keeps the music at the player's volume, and starts another track when the music is on and nothing plays.</summary>
    public void FixedTick()
    {
        if (_music_source is null)
            return;
        _music_source.Gain = _preferences.MusicVolume;
        if (!_music_source.IsPlaying && IsOnMusic)
            _play_random_music();
    }

    /// <summary>Plays the named effect; its channel goes back to the pool when the clip is over.</summary>
    /// <exception cref="InvalidCastException">The payload is not a sound name.</exception>
    public void DoGame_PlaySound(object? payload)
    {
        if (payload is not string name)
            throw new InvalidCastException($"{nameof(Game_PlaySound)} carries a sound name, not {payload?.GetType().Name ?? "null"}");
        _play_sound(name, autoDestroy: true);
    }

    public void PlaySound(string soundName) => _play_sound(soundName, autoDestroy: true);

    /// <summary>Stops a channel and returns it to its pool at once.</summary>
    public void StopSound(AudioSource source) => _return_to_pool(source);

    /// <summary>
    /// Fades a channel in (volume 0 to 1) or out (1 to 0) over about <paramref name="fadeTime"/> seconds of
    /// game time, replacing any fade running on it; with <paramref name="destroyOnEnd"/> it returns to its pool
    /// at the end. A destroyed source is left alone.
    /// </summary>
    public void FadeSound(AudioSource source, float fadeTime, bool fadeIn, bool destroyOnEnd)
    {
        if (source.IsDestroyed)
            return;
        if (_fade_coroutines.Remove(source, out var running))
            _scheduler.Kill(running);
        _fade_coroutines[source] = _scheduler.Run(_fade_sound(source, fadeTime, fadeIn, destroyOnEnd));
    }

    /// <summary>"music" or "sounds" on or off, saved at once; switching the music off stops it. Other names do nothing.</summary>
    public void ChangeEnabledValue(string name, bool value)
    {
        switch (name)
        {
            case "music":
                IsOnMusic = value;
                if (!value)
                    _music_source?.Stop();
                break;
            case "sounds":
                IsOnSound = value;
                break;
            default:
                return;
        }
        _store.Save();
    }

    /// <summary>Makes every track of the rotation now instead of when each first plays; one that cannot be read is logged and dropped.</summary>
    public void PrepareMusic()
    {
        for (var i = _musics.Count - 1; i >= 0; i--)
            _music_clip(_musics[i]);
    }

    private void _play_random_music()
    {
        while (_musics.Count > 0)
        {
            if (_music_clip(_musics.RandomValue(_random)!) is not { } clip)
                continue;
            _music_source!.Clip = clip;
            _music_source.Play();
            return;
        }
    }

    // The track's clip, made the first time it is asked for and kept, so that a change of track allocates nothing.
    private AudioClip? _music_clip(string path)
    {
        if (_music_clips.TryGetValue(path, out var clip))
            return clip;
        try
        {
            return _music_clips[path] = _content.LoadAsset<AudioClip>(path);
        }
        catch (Exception e) when (e is ContentException or ArgumentException)
        {
            _log.Error(e.Message);
            _musics.Remove(path);
            return null;
        }
    }

    private void _play_sound(string sound_name, bool autoDestroy)
    {
        if (!IsOnSound)
            return;
        var list = _find(sound_name);
        if (list is null || !_effects.TryGetValue(list, out var effect) || effect.Clips.Length == 0)
            return;
        if (list.Limit > 0 && _busy_count(list.Name) >= list.Limit)
            return;
        var index = _random.Next(effect.Clips.Length);
        var clip = effect.Clips[index];
        var source = _get_or_create_audio_source(list.Name);
        source.Object.Name = effect.ChannelNames[index];
        source.Clip = clip;
        source.Gain = _preferences.SoundVolume;
        source.Play();
        if (autoDestroy)
            _scheduler.Delay(EndOfPlayMargin * clip.Length, _returners[source], owner: source);
    }

    private SoundsList? _find(string sound_name)
    {
        var lists = _settings.Sounds;
        for (var i = 0; i < lists.Count; i++)
        {
            if (lists[i].Name == sound_name)
                return lists[i];
        }
        return null;
    }

    private int _busy_count(string sound_name)
    {
        if (!_sounds.TryGetValue(sound_name, out var pool))
            return 0;
        var busy = 0;
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool[i].Object.ActiveSelf)
                busy++;
        }
        return busy;
    }

    private AudioSource _get_or_create_audio_source(string soundName)
    {
        if (!_sounds.TryGetValue(soundName, out var pool))
            _sounds[soundName] = pool = new List<AudioSource>();
        AudioSource? source = null;
        for (var i = 0; i < pool.Count && source is null; i++)
        {
            if (!pool[i].Object.ActiveSelf)
                source = pool[i];
        }
        if (source is null)
        {
            source = _create_channel();
            pool.Add(source);
        }
        source.Object.SetActive(true);
        return source;
    }

    /// <summary>A copy of the channel template under "sounds", or a bare player when no template is set.</summary>
    private AudioSource _create_channel()
    {
        SceneObject channel;
        if (_prefab is not null)
        {
            channel = _world.Instantiate(_prefab, _parent, _container.InjectTree);
            channel.SetActive(false);
        }
        else
        {
            channel = _world.CreateObject("sound", _parent);
            channel.SetActive(false);
            channel.AddComponent<AudioSource>();
        }
        var source = channel.GetComponent<AudioSource>()!;
        _returners[source] = () => _return_to_pool(source);
        return source;
    }

    private void _return_to_pool(AudioSource source)
    {
        if (source.IsDestroyed)
            return;
        if (_fade_coroutines.Remove(source, out var fade))
            _scheduler.Kill(fade);
        source.Stop();
        source.Clip = null;
        source.Volume = 1f;
        source.Loop = false;
        source.Mute = false;
        source.Object.SetActive(false);
    }

    private IEnumerator _fade_sound(AudioSource source, float fadeTime, bool fadeIn, bool destroyOnEnd)
    {
        source.Volume = fadeIn ? 0f : 1f;
        while (!source.IsDestroyed && (fadeIn ? source.Volume < 1f : source.Volume > 0f))
        {
            yield return null;
            if (source.IsDestroyed)
                break;
            var step = Math.Clamp(_clock.DeltaTime / fadeTime, 0f, 1f);
            source.Volume += fadeIn ? step : -step;
        }
        _fade_coroutines.Remove(source);
        if (destroyOnEnd)
            _return_to_pool(source);
    }

    /// <summary>Synthesises every effect the settings name (music waits until it is played); one that cannot be read is logged and left out.</summary>
    private void _load_clips()
    {
        foreach (var path in _settings.musics)
        {
            if (_has_recipe(path))
                _musics.Add(path);
            else
                _log.Error($"Music '{path}' not found (Sound.musics of {SettingsFile})");
        }
        foreach (var list in _settings.Sounds)
        {
            var clips = _load_all(list.Sounds);
            var names = new string[clips.Length];
            for (var i = 0; i < clips.Length; i++)
                names[i] = "sound_" + clips[i].Name + " (" + list.Name + ")";
            _effects[list] = (clips, names);
        }
        if (_settings.SoundsPrefab.Length == 0)
            return;
        try
        {
            _prefab = _content.LoadTemplate(_settings.SoundsPrefab);
        }
        catch (Exception e) when (e is ContentException or ArgumentException)
        {
            _log.Error(e.Message);
        }
        if (_prefab?.GetComponent<AudioSource>() is null)
        {
            _log.Error($"Sound channel template '{_settings.SoundsPrefab}' is missing or has no audio source (Sound.SoundsPrefab of {SettingsFile}); channels are bare players");
            _prefab = null;
        }
    }

    private bool _has_recipe(string path)
    {
        try
        {
            return _content.HasAsset<AudioClip>(path);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private AudioClip[] _load_all(List<string> paths)
    {
        var clips = new List<AudioClip>(paths.Count);
        foreach (var path in paths)
        {
            try
            {
                clips.Add(_content.LoadAsset<AudioClip>(path));
            }
            catch (Exception e) when (e is ContentException or ArgumentException)
            {
                _log.Error($"{e.Message} (Sound.Sounds of {SettingsFile})");
            }
        }
        return clips.ToArray();
    }

    /// <summary>The sounds record of the settings asset. Clips are named by the content paths of their recipes.</summary>
    public class Settings
    {
        /// <summary>The music tracks.</summary>
        public List<string> musics = new();

        /// <summary>Template of an effect channel: an object with an audio source. Empty: a bare player.</summary>
        public string SoundsPrefab = "";

        public List<SoundsList> Sounds = new();
    }

    /// <summary>One effect name: the clips it picks from at random and how many of it may sound at once.</summary>
    public class SoundsList
    {
        /// <summary>The name requests use, matched exactly.</summary>
        public string Name = "";

        /// <summary>Most channels of this name busy at once; 0 or less: no cap.</summary>
        public int Limit;

        public List<string> Sounds = new();
    }
}
