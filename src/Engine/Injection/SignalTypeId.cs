namespace Bascule.Engine.Injection;

/// <summary>A small number per signal type, so each container finds a declared signal by array index.</summary>
internal static class SignalTypeId
{
    private static int _last;

    public static int Next() => Interlocked.Increment(ref _last);
}

/// <summary>The number of signal type <typeparamref name="T"/>; the same in every container.</summary>
internal static class SignalTypeId<T> where T : Signal
{
    public static readonly int Value = SignalTypeId.Next();
}
