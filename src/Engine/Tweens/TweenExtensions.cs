using Bascule.Engine.Scene;

namespace Bascule.Engine.Tweens;

/// <summary>Settings shared by tweens and sequences; each returns its handle so that calls chain.</summary>
public static class TweenExtensions
{
    /// <summary>Waits <paramref name="seconds"/> before starting; the start value is taken when the wait ends.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be a finite number of seconds of zero or more");
        var node = tween.Live("set the delay");
        node.CheckTimingOpen("set the delay");
        node.Delay = seconds;
        return tween;
    }

    /// <summary>Runs on unscaled time (true), so that a time scale of 0 does not hold it, or on game time (false, the default).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        var node = tween.Live("change the tween's clock");
        node.CheckTimingOpen("change the tween's clock");
        node.Unscaled = unscaled;
        node.Start = node.Manager.Now(unscaled);
        return tween;
    }

    /// <summary>Tags the tween, so that <see cref="TweenManager.Kill(object, bool)"/> finds it.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Live("set the id").Id = id;
        return tween;
    }

    /// <summary>
    /// Ties the tween to <paramref name="owner"/>, a component or a scene object running in the scene: the
    /// tween is killed, without completing, when the owner is destroyed or deactivated.
    /// </summary>
    public static T SetOwner<T>(this T tween, object owner) where T : Tween
    {
        if (tween.Live("set the owner").Parent is not null)
            throw new InvalidOperationException("Cannot set the owner: the tween is part of a sequence; give the sequence the owner");
        OwnedWork.Of(owner, "a tween").Add(tween);
        return tween;
    }

    /// <summary>Called once when the tween reaches its end (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.Live("set the completion").Completed = callback;
        return tween;
    }

    /// <summary>Called every frame the tween applies a value, after it applies it.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.Live("set the update callback").Updated = callback;
        return tween;
    }
}
