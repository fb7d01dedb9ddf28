using System.Globalization;

namespace Game.Data;

/// <summary>
/// The values one number column may hold: <see cref="Low"/> to <see cref="High"/>, both included, and, when
/// <see cref="ZeroIsOff"/>, 0 as well (the column's "never"). A value outside plays as the nearest valid one;
/// a value that is not a number, and one at or below 0 when <see cref="FallbackAtZero"/>, plays as <see cref="Fallback"/>.
/// </summary>
public readonly record struct ValueRange(float Low, float High, float Fallback, bool ZeroIsOff = false, bool FallbackAtZero = false)
{
    /// <summary>Null when <paramref name="value"/> is valid; otherwise the value it plays as and why, worded for a log line.</summary>
    public (float Value, string Why)? Mend(float value)
    {
        if (float.IsNaN(value))
            return (Fallback, "is not a number");
        if (ZeroIsOff && value == 0f)
            return null;
        if (FallbackAtZero && value <= 0f)
            return (Fallback, "is not above 0");
        if (value < Low)
            return (ZeroIsOff && value < Low / 2 ? 0f : Low, "is below " + Text(Low));
        if (value > High)
            return (High, "is above " + Text(High));
        return null;
    }

    /// <summary>What <paramref name="value"/> plays as: itself when valid, else its mended value.</summary>
    public float Played(float value) => Mend(value) is var (played, _) ? played : value;

    /// <summary><paramref name="value"/> as the tables write it.</summary>
    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
