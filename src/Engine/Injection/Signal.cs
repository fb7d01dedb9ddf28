namespace Bascule.Engine.Injection;

/// <summary>
/// Base of every signal type. A signal type only names a signal and fixes its payload count; the
/// container keeps the one <see cref="SignalSlot"/> per declared type that holds the listeners.
/// </summary>
public abstract class Signal
{
    /// <summary>The payload count of a signal type, from the arity base it derives from.</summary>
    public static int ArityOf(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t == typeof(Signal0)) return 0;
            if (t == typeof(Signal1)) return 1;
            if (t == typeof(Signal2)) return 2;
            if (t == typeof(Signal3)) return 3;
            if (t == typeof(Signal4)) return 4;
        }
        return -1;
    }
}
