using Bascule.Engine.Tweens;

namespace Bascule.Engine.Animation;

/// <summary>The keys of one channel of a track: times strictly increasing, one value each.</summary>
internal sealed class Keyframes<T, TMath> where TMath : ITweenMath<T>
{
    private readonly float[] _times;
    private readonly T[] _values;

    public Keyframes(float[] times, T[] values)
    {
        _times = times;
        _values = values;
    }

    /// <summary>The value at <paramref name="time"/>: the first key's before it, the last key's after it.</summary>
    public T Sample(float time, Interpolation interpolation)
    {
        var last = _times.Length - 1;
        if (time <= _times[0])
            return _values[0];
        if (time >= _times[last])
            return _values[last];
        // The first key after the time: first key <= time < last key, so 0 < next <= last.
        int low = 1, next = last;
        while (low < next)
        {
            var middle = (low + next) >> 1;
            if (_times[middle] > time)
                next = middle;
            else
                low = middle + 1;
        }
        var t = (time - _times[next - 1]) / (_times[next] - _times[next - 1]);
        if (interpolation == Interpolation.Smooth)
            t = t * t * (3f - 2f * t);
        return TMath.Lerp(_values[next - 1], _values[next], t);
    }
}
