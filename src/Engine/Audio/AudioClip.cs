namespace Bascule.Engine.Audio;

/// <summary>
/// A named piece of mono sound: PCM samples in [-1, 1] at a sample rate. Immutable once made. A rendered
/// clip makes its samples when they are first read, so a backend that never plays sound never pays for them.
/// </summary>
public sealed class AudioClip
{
    private readonly int _count;
    private Func<float[]>? _render;
    private float[]? _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, samples?.Length ?? throw new ArgumentNullException(nameof(samples)), sampleRate) => _samples = samples;

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="render"/> makes when they are first read.</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> render)
        : this(name, sampleCount, sampleRate) => _render = render ?? throw new ArgumentNullException(nameof(render));

    private AudioClip(string name, int sampleCount, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        _count = sampleCount;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public ReadOnlySpan<float> Samples => _samples ??= Rendered();

    /// <summary>Length in seconds.</summary>
    public float Length => (float)_count / SampleRate;

    /// <summary>A clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int sampleRate)
    {
        var floats = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            floats[i] = samples[i] / 32768f;
        return new AudioClip(name, floats, sampleRate);
    }

    /// <summary>The samples as signed 16-bit PCM, for backends that take that.</summary>
    public short[] ToPcm16()
    {
        var samples = Samples;
        var pcm = new short[samples.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    private float[] Rendered()
    {
        var samples = _render!();
        if (samples.Length != _count)
            throw new InvalidOperationException($"The clip '{Name}' rendered {samples.Length} samples instead of {_count}");
        _render = null;
        return samples;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
