namespace Bascule.LevelGen;

/// <summary>
/// The town's random numbers: a 32-bit Mersenne twister seeded from one whole number, its fractions made of
/// 53 bits from two draws, and picks that redraw the bits a count needs until one falls under it. The same
/// seed draws the same town every time.
/// </summary>
internal sealed class TownRandom
{
    private const int N = 624;
    private const int M = 397;
    private readonly uint[] _state = new uint[N];
    private int _index = N + 1;

    public TownRandom(int seed)
    {
        Seed((uint)Math.Abs(seed));
    }

    /// <summary>A fraction in [0, 1).</summary>
    public double Next()
    {
        var a = Draw() >> 5;
        var b = Draw() >> 6;
        return (a * 67108864.0 + b) * (1.0 / 9007199254740992.0);
    }

    /// <summary>A number between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public Num Uniform(Num from, Num to) => from + (to - from) * Next();

    /// <summary>One of <paramref name="items"/>, each as likely.</summary>
    public T Pick<T>(IReadOnlyList<T> items)
    {
        var bits = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)items.Count);
        var index = Draw() >> (32 - bits);
        while (index >= items.Count)
            index = Draw() >> (32 - bits);
        return items[(int)index];
    }

    private void Seed(uint key)
    {
        Initialise(19650218u);
        uint i = 1;
        for (var k = N; k > 0; k--)
        {
            _state[i] = (_state[i] ^ ((_state[i - 1] ^ (_state[i - 1] >> 30)) * 1664525u)) + key;
            i++;
            if (i >= N)
            {
                _state[0] = _state[N - 1];
                i = 1;
            }
        }
        for (var k = N - 1; k > 0; k--)
        {
            _state[i] = (_state[i] ^ ((_state[i - 1] ^ (_state[i - 1] >> 30)) * 1566083941u)) - i;
            i++;
            if (i >= N)
            {
                _state[0] = _state[N - 1];
                i = 1;
            }
        }
        _state[0] = 0x80000000u;
    }

    private void Initialise(uint seed)
    {
        _state[0] = seed;
        for (uint i = 1; i < N; i++)
            _state[i] = 1812433253u * (_state[i - 1] ^ (_state[i - 1] >> 30)) + i;
        _index = N;
    }

    private uint Draw()
    {
        if (_index >= N)
        {
            for (var k = 0; k < N; k++)
            {
                var y = (_state[k] & 0x80000000u) | (_state[(k + 1) % N] & 0x7fffffffu);
                _state[k] = _state[(k + M) % N] ^ (y >> 1) ^ ((y & 1u) != 0 ? 0x9908b0dfu : 0u);
            }
            _index = 0;
        }
        var x = _state[_index++];
        x ^= x >> 11;
        x ^= (x << 7) & 0x9d2c5680u;
        x ^= (x << 15) & 0xefc60000u;
        x ^= x >> 18;
        return x;
    }
}
