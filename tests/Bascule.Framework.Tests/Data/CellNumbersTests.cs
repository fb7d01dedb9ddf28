/*
 * Checks CellNumbers against the framework's own parsers instead of against written-out results.
 * Both tests pass their cell text to AssertSame, which parses it as float, double, int and long
 * with each side and compares the success flag and the value. One test supplies hand-picked edge
 * forms, the other generated decimals.
 */
using System.Globalization;
using Game.Data;
using Xunit;

namespace Bascule.Framework.Tests.Data;

/// <summary>The cell number parser must accept exactly what the invariant framework parser accepts, with the same value.</summary>
public class CellNumbersTests
{
    /// <summary>
    /// Group separators and surrounding blanks are left out, so "1,5" and " 1" must be refused.
    /// </summary>
    private static readonly NumberStyles Real = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("+7")]
    [InlineData("-0.0")]
    [InlineData("0.1")]
    [InlineData("0.3")]
    [InlineData("1.15")]
    [InlineData("9999999")]
    [InlineData("16777217")]
    [InlineData("0.0000001")]
    [InlineData("123456.7")]
    [InlineData("1.00000000001")]
    [InlineData("2147483647")]
    [InlineData("2147483648")]
    [InlineData("-2147483648")]
    [InlineData("9223372036854775807")]
    [InlineData("1e3")]
    [InlineData("5.")]
    [InlineData(".5")]
    [InlineData("1.2.3")]
    [InlineData("--1")]
    [InlineData("-")]
    [InlineData("")]
    [InlineData("1,5")]
    [InlineData(" 1")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("٣")]
    public void Edge_forms_match_the_framework_parser(string cell)
    {
        AssertSame(cell);
    }

    [Fact]
    public void Random_decimals_match_the_framework_parser_bit_for_bit()
    {
        // The fixed seed repeats the same cells on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (var i = 0; i < 100_000; i++)
        {
            // Dividing by a power of ten from 1 to 1,000,000 varies the digit count: 5,000,000 /
            // 1,000,000 gives 5.
            var whole = random.Next(0, 10_000_000) / (int)Math.Pow(10, random.Next(0, 7));
            var decimals = random.Next(0, 12);
            // Padding keeps leading zeros: 7 with three decimals becomes ".007".
            var fraction = decimals == 0 ? "" : "." + random.NextInt64(0, (long)Math.Pow(10, Math.Min(decimals, 18))).ToString(CultureInfo.InvariantCulture).PadLeft(decimals, '0');
            var sign = random.Next(3) switch { 0 => "-", 1 => "+", _ => "" };
            AssertSame(sign + whole.ToString(CultureInfo.InvariantCulture) + fraction);
        }
    }

    private static void AssertSame(string cell)
    {
        // A failed framework parse yields 0, so the out value must match on refusal too.
        Assert.Equal(float.TryParse(cell, Real, CultureInfo.InvariantCulture, out var f), CellNumbers.TryParseSingle(cell, out var cf));
        // Comparing bits tells -0 from 0, which float equality does not.
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(cf));
        Assert.Equal(double.TryParse(cell, Real, CultureInfo.InvariantCulture, out var d), CellNumbers.TryParseDouble(cell, out var cd));
        Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(cd));
        Assert.Equal(int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n), CellNumbers.TryParseInt32(cell, out var cn));
        Assert.Equal(n, cn);
        Assert.Equal(long.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l), CellNumbers.TryParseInt64(cell, out var cl));
        Assert.Equal(l, cl);
    }
}
