using System.Globalization;
using System.Numerics;

namespace Bascule.LevelGen;

/// <summary>
/// A number of the generator: a whole number or a fraction, kept apart as the control points give them, so
/// that the layouts write whole numbers without a decimal point and fractions always with one. Sums,
/// differences and products of whole numbers stay whole; a quotient, or anything with a fraction in it, is a
/// fraction.
/// </summary>
internal readonly record struct Num(double Value, bool IsWhole)
{
    public static implicit operator Num(int value) => new(value, true);

    public static implicit operator Num(double value) => new(value, false);

    public static Num operator +(Num a, Num b) => new(a.Value + b.Value, a.IsWhole && b.IsWhole);

    public static Num operator -(Num a, Num b) => new(a.Value - b.Value, a.IsWhole && b.IsWhole);

    public static Num operator *(Num a, Num b) => new(a.Value * b.Value, a.IsWhole && b.IsWhole);

    public static Num operator /(Num a, Num b) => new(a.Value / b.Value, false);

    public static Num operator -(Num a) => new(-a.Value, a.IsWhole);

    public static bool operator <(Num a, Num b) => a.Value < b.Value;

    public static bool operator >(Num a, Num b) => a.Value > b.Value;

    public static bool operator <=(Num a, Num b) => a.Value <= b.Value;

    public static bool operator >=(Num a, Num b) => a.Value >= b.Value;

    public static Num Abs(Num a) => new(Math.Abs(a.Value), a.IsWhole);

    /// <summary>The larger; the first on a tie.</summary>
    public static Num Max(Num a, Num b) => b > a ? b : a;

    /// <summary>The smaller; the first on a tie.</summary>
    public static Num Min(Num a, Num b) => b < a ? b : a;

    /// <summary>The whole part, toward zero.</summary>
    public static Num Truncate(Num a) => new(Math.Truncate(a.Value), true);

    public bool Equals(Num other) => Value == other.Value;

    public override int GetHashCode() => Value.GetHashCode();

    /// <summary>Rounded to three decimals, the exact binary value rounded half to even; a whole number stays as it is.</summary>
    public Num Round3()
    {
        if (IsWhole || Value == 0 || !double.IsFinite(Value))
            return this;
        var bits = BitConverter.DoubleToInt64Bits(Value);
        var exponent = (int)((bits >> 52) & 0x7FF);
        var mantissa = bits & ((1L << 52) - 1);
        if (exponent == 0)
            exponent = 1;
        else
            mantissa |= 1L << 52;
        exponent -= 1075;
        if (exponent >= 0)
            return this;
        var denominator = BigInteger.One << -exponent;
        var quotient = BigInteger.DivRem(new BigInteger(mantissa) * 1000, denominator, out var remainder);
        var twice = remainder * 2;
        if (twice > denominator || (twice == denominator && !quotient.IsEven))
            quotient += 1;
        // Both are exact and the quotient is rounded once, so this is the decimal's nearest double.
        var rounded = (double)quotient / 1000.0;
        return new Num(bits < 0 ? -rounded : rounded, false);
    }

    /// <summary>As JSON: a whole number plainly, a fraction in its shortest exact form with a decimal point or an exponent.</summary>
    public override string ToString() => IsWhole ? ((long)Value).ToString(CultureInfo.InvariantCulture) : Fraction(Value);

    private static string Fraction(double value)
    {
        if (value == 0)
            return double.IsNegative(value) ? "-0.0" : "0.0";
        // The shortest digits that read back as the same value.
        var shortest = value.ToString("R", CultureInfo.InvariantCulture);
        var sign = shortest.StartsWith('-') ? "-" : "";
        var body = shortest.TrimStart('-');
        string digits;
        int point; // digits before the decimal point, in digits × 10^(point - digits.Length)
        var e = body.IndexOf('E');
        if (e >= 0)
        {
            var mantissa = body[..e];
            var power = int.Parse(body[(e + 1)..], CultureInfo.InvariantCulture);
            digits = mantissa.Replace(".", "");
            point = power + 1;
        }
        else
        {
            var dot = body.IndexOf('.');
            var whole = dot >= 0 ? body[..dot] : body;
            var part = dot >= 0 ? body[(dot + 1)..] : "";
            digits = whole + part;
            point = whole.Length;
            var leading = digits.Length - digits.TrimStart('0').Length;
            digits = digits[leading..];
            point -= leading;
        }
        digits = digits.TrimEnd('0');
        var exponent10 = point - 1;
        if (exponent10 is >= -4 and < 16)
        {
            if (point <= 0)
                return sign + "0." + new string('0', -point) + digits;
            if (point >= digits.Length)
                return sign + digits + new string('0', point - digits.Length) + ".0";
            return sign + digits[..point] + "." + digits[point..];
        }
        var rest = digits.Length > 1 ? "." + digits[1..] : "";
        return sign + digits[0] + rest + "e" + (exponent10 < 0 ? "-" : "+") + Math.Abs(exponent10).ToString("00", CultureInfo.InvariantCulture);
    }
}
