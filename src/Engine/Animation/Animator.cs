using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: bool parameters, transitions on
/// them, one state at a time, clips posing the object and its children, and clip events calling a method by
/// name on the object's components. The controller is bound when the animator wakes or when it is set on an
/// awake animator: the objects and methods its clips name must exist then.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private bool[] _parameters = [];
    // Per state, the object each track of its clip poses.
    private Transform[][] _targets = [];
    private int _state = -1;
    private float _time;
    private bool _fresh;
    private bool _clipEnded;
    private bool _posed;
    private int _entries;
    private float _speed = 1f;
    private HashSet<(bool State, string Name)>? _warned;

    /// <summary>
    /// The controller this animator runs. Setting it checks at once that the objects and methods its clips name
    /// exist (content sets it once the file's objects and components are in place); an awake animator then
    /// binds it and enters its default state.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (value is not null && !IsAwake)
                Prepare(value);
            _controller = value;
            if (IsAwake)
                Bind();
        }
    }

    /// <summary>Playback speed, multiplying the state's own speed; 0 holds the pose.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "An animator's speed must be a finite number of zero or more");
            _speed = value;
        }
    }

    /// <summary>The current state's name, or null without a controller.</summary>
    public string? CurrentStateName => _state >= 0 ? _controller!.States[_state].Name : null;

    /// <summary>Seconds into the current state's clip (within the cycle, for a looping clip).</summary>
    public float StateTime => _time;

    /// <summary>Sets a bool parameter. A name the controller lacks is warned about once and changes nothing.</summary>
    public void SetBool(string name, bool value)
    {
        var index = Parameter(name);
        if (index >= 0)
            _parameters[index] = value;
    }

    /// <summary>A bool parameter's value; false, with a warning once, for a name the controller lacks.</summary>
    public bool GetBool(string name)
    {
        var index = Parameter(name);
        return index >= 0 && _parameters[index];
    }

    /// <summary>Enters the named state now, its clip from the start (also when it is the current state).</summary>
    public void Play(string stateName)
    {
        var index = _state >= 0 ? _controller!.FindState(stateName) : -1;
        if (index >= 0)
            Enter(index);
        else
            WarnOnce(true, stateName);
    }

    protected internal override void Awake() => Bind();

    protected internal override void OnEnable() => World.Animators.Add(this);

    protected internal override void OnDisable() => World.Animators.Remove(this);

    internal void Step(float seconds)
    {
        if (_state < 0)
            return;
        var controller = _controller!;
        var next = controller.NextState(_state, _parameters, _clipEnded);
        if (next >= 0)
            Enter(next);

        var state = controller.States[_state];
        if (state.Clip is not { } clip)
            return;
        var from = _time;
        var fresh = _fresh;
        _fresh = false;
        var advance = seconds * _speed * state.Speed;
        if (advance > 0f)
            Advance(clip, advance);
        if (_time != from || !_posed)
        {
            _posed = true;
            clip.Sample(_time, _targets[_state]);
        }
        if (advance > 0f || fresh)
            FireEvents(clip, from, advance, fresh);
    }

    private void Advance(AnimationClip clip, float advance)
    {
        var end = _time + advance;
        if (end < clip.Duration)
        {
            _time = end;
            return;
        }
        _clipEnded = true;
        _time = clip.Loop ? end % clip.Duration : clip.Duration;
    }

    /// <summary>
    /// Calls the events passed in (from, from + advance], and those at the start when the state was just
    /// entered; a looping clip's events come once per cycle passed. Stops when an event changes the state.
    /// </summary>
    private void FireEvents(AnimationClip clip, float from, float advance, bool fresh)
    {
        var events = clip.Events;
        if (events.Count == 0)
            return;
        var entries = _entries;
        var start = from;
        var inclusive = fresh;
        var remaining = advance;
        while (true)
        {
            var end = start + remaining;
            var stop = MathF.Min(end, clip.Duration);
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if ((e.Time > start || (inclusive && e.Time == start)) && e.Time <= stop)
                {
                    World.Animators.Events.Send(Object, e.Method);
                    if (_entries != entries || !IsOn)
                        return;
                }
            }
            if (!clip.Loop || end < clip.Duration)
                return;
            remaining = end - clip.Duration;
            start = 0f;
            inclusive = true;
        }
    }

    private void Enter(int state)
    {
        _state = state;
        _time = 0f;
        _fresh = true;
        _posed = false;
        _clipEnded = _controller!.States[state].Clip is null;
        _entries++;
    }

    private int Parameter(string name)
    {
        var index = _state >= 0 ? _controller!.FindParameter(name) : -1;
        if (index < 0)
            WarnOnce(false, name);
        return index;
    }

    private void WarnOnce(bool state, string name)
    {
        _warned ??= new();
        if (_warned.Add((state, name)))
            World.Log.Warning($"Animator on '{Object.Path}' has no {(state ? "state" : "parameter")} '{name}'");
    }

    /// <summary>Resolves what the clips name on this object, then enters the default state with default parameters.</summary>
    private void Bind()
    {
        _warned = null;
        _state = -1;
        if (_controller is not { } controller)
            return;
        Prepare(controller);
        for (var i = 0; i < _parameters.Length; i++)
            _parameters[i] = controller.Defaults[i];
        Enter(controller.DefaultState);
    }

    // Resolves the targets and sizes the parameters: done when content sets the controller, so that the wake
    // finds the arrays made (and resolves again into them).
    private void Prepare(AnimatorController controller)
    {
        _targets = ResolveTargets(controller);
        if (_parameters.Length != controller.ParameterNames.Count)
            _parameters = new bool[controller.ParameterNames.Count];
    }

    // Into the arrays of the last resolution where they fit.
    private Transform[][] ResolveTargets(AnimatorController controller)
    {
        var targets = _targets.Length == controller.StateCount ? _targets : new Transform[controller.StateCount][];
        for (var i = 0; i < targets.Length; i++)
            targets[i] = controller.States[i].Clip is { } clip ? Resolve(clip, targets[i]) : [];
        return targets;
    }

    private Transform[] Resolve(AnimationClip clip, Transform[]? reused)
    {
        var tracks = clip.Tracks;
        var targets = reused is not null && reused.Length == tracks.Count ? reused : new Transform[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = track.IsSelf ? Object : Object.Find(track.Path);
            targets[i] = target?.Transform
                ?? throw new ContentException(clip.File, track.Line, track.Column, $"'{Object.Path}' has no object at '{track.Path}' for this clip");
        }
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!World.Animators.Events.AnyReceiver(Object, e.Method))
                throw new ContentException(clip.File, e.Line, e.Column, $"no component of '{Object.Path}' has a method {e.Method}() for this clip's event");
        }
        return targets;
    }
}
