namespace Game.UI;

/// <summary>
/// Texts made once for a key and kept, up to a limit, so that a widget showing a figure it has shown before
/// makes no new string: a label that changes every frame or second then allocates nothing once warm. Past the
/// limit a text is made each time and not kept.
/// </summary>
public sealed class KeptTexts<TKey>
    where TKey : notnull
{
    private readonly Dictionary<TKey, string> _texts = new();
    private readonly int _limit;

    public KeptTexts(int limit) => _limit = limit;

    /// <summary>The text kept for <paramref name="key"/>, else the one <paramref name="make"/> makes from <paramref name="state"/>.</summary>
    public string Get<TState>(TKey key, TState state, Func<TState, string> make)
    {
        if (_texts.TryGetValue(key, out var text))
            return text;
        text = make(state);
        if (_texts.Count < _limit)
            _texts.Add(key, text);
        return text;
    }

    /// <summary>Forgets every kept text, for when what they were made from has changed.</summary>
    public void Clear() => _texts.Clear();
}
