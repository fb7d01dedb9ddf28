namespace Bascule.Engine.Animation;

/// <summary>
/// A move to state <see cref="To"/>, taken when every condition holds (parameter i has value i) and, with
/// <see cref="AtEnd"/>, once the current state's clip has played through.
/// </summary>
internal sealed class AnimatorTransition
{
    private readonly int[] _parameters;
    private readonly bool[] _values;

    public AnimatorTransition(int to, int[] parameters, bool[] values, bool atEnd)
    {
        To = to;
        _parameters = parameters;
        _values = values;
        AtEnd = atEnd;
    }

    public int To { get; }

    public bool AtEnd { get; }

    public bool Holds(bool[] parameters, bool clipEnded)
    {
        if (AtEnd && !clipEnded)
            return false;
        for (var i = 0; i < _parameters.Length; i++)
        {
            if (parameters[_parameters[i]] != _values[i])
                return false;
        }
        return true;
    }
}
