using System.Globalization;

namespace Game.Data;

/// <summary>
/// Number parsing for table cells, culture-invariant. Cells are mostly short plain decimals ("60",
/// "1.25", "-3"), which are read here directly; anything else (exponents, long digit runs, odd forms)
/// goes to the framework parser, so the accepted forms and the values are exactly those of
/// <c>TryParse</c> with the invariant culture.
/// </summary>
internal static class CellNumbers
{
    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;
    private static readonly NumberStyles _integer = NumberStyles.AllowLeadingSign;
    private static readonly NumberStyles _real =
        NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    private static readonly float[] _float_tens = [1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    private static readonly double[] _double_tens =
    [
        1d, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19,
        1e20, 1e21, 1e22,
    ];

    public static bool TryParseInt32(string cell, out int value)
    {
        if (_try_plain(cell, 9, out var negative, out var digits, out var fraction) && fraction == 0)
        {
            value = negative ? -(int)digits : (int)digits;
            return true;
        }
        return int.TryParse(cell, _integer, _invariant, out value);
    }

    public static bool TryParseInt64(string cell, out long value)
    {
        if (_try_plain(cell, 18, out var negative, out var digits, out var fraction) && fraction == 0)
        {
            value = negative ? -digits : digits;
            return true;
        }
        return long.TryParse(cell, _integer, _invariant, out value);
    }

    /// <summary>
    /// Up to 7 digits and 10 decimals: the digits and the power of ten are exact floats, so one float
    /// division gives the correctly rounded value.
    /// </summary>
    public static bool TryParseSingle(string cell, out float value)
    {
        if (_try_plain(cell, 7, out var negative, out var digits, out var fraction) && fraction < _float_tens.Length)
        {
            value = digits / _float_tens[fraction];
            if (negative)
                value = -value;
            return true;
        }
        return float.TryParse(cell, _real, _invariant, out value);
    }

    /// <summary>Up to 15 digits and 22 decimals, exact in double for the same reason.</summary>
    public static bool TryParseDouble(string cell, out double value)
    {
        if (_try_plain(cell, 15, out var negative, out var digits, out var fraction) && fraction < _double_tens.Length)
        {
            value = digits / _double_tens[fraction];
            if (negative)
                value = -value;
            return true;
        }
        return double.TryParse(cell, _real, _invariant, out value);
    }

    /// <summary>
    /// Reads [sign] digits [. digits] with at most <paramref name="maxDigits"/> digits in all, at least one
    /// before the point and, when there is a point, at least one after it. <paramref name="fraction"/> is
    /// the number of digits after the point.
    /// </summary>
    private static bool _try_plain(string cell, int maxDigits, out bool negative, out long digits, out int fraction)
    {
        negative = false;
        digits = 0;
        fraction = 0;
        var i = 0;
        if (cell.Length > 0 && (cell[0] == '-' || cell[0] == '+'))
        {
            negative = cell[0] == '-';
            i = 1;
        }
        var count = 0;
        var point = -1;
        for (; i < cell.Length; i++)
        {
            var c = cell[i];
            if (c == '.' && point < 0 && count > 0)
            {
                point = count;
                continue;
            }
            var digit = c - '0';
            if ((uint)digit > 9 || ++count > maxDigits)
                return false;
            digits = digits * 10 + digit;
        }
        if (count == 0 || point == count)
            return false;
        fraction = point < 0 ? 0 : count - point;
        return true;
    }
}
