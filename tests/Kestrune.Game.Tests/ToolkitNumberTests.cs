/*
 * Pins down how BigNumber computes, prints, parses, compares and converts, by checking exact
 * mantissas, exponents and strings. A value is a mantissa v times 1000 to the power m, and results
 * are brought to a mantissa below 1000. The tests build values through B, share no state and need
 * no running game.
 */
using System.Globalization;
using Kestrune.Game.Toolkit;

namespace Kestrune.Game.Tests;

/// <summary>Big numbers: arithmetic, text forms, parsing, and the values that would never normalise.</summary>
public class ToolkitNumberTests
{
    public ToolkitNumberTests()
    {
        // The test framework makes a new instance for each case, so each one starts with a point
        // as decimal separator, which the expected strings contain.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    /// <summary>
    /// Stands for v times 1000 to the power m: B(1.5, 1) is 1500.
    /// </summary>
    static BigNumber B(double v, int m) => new(v, m);

    [Fact]
    public void Arithmetic_Normalises_AsDocumented()
    {
        // 999.9 + 0.2 = 1000.1 thousands, which passes 1000 and so becomes 1.0001 with m one
        // higher.
        var sum = B(999.9, 1) + B(0.2, 1);
        Assert.Equal(2, sum.m);
        Assert.Equal(1.0001, sum.v, 12);
        foreach (var (v, m) in new[] { (5.0, 0), (12.5, 3), (999.0, 7) })
            Assert.True(B(v, m) - B(v, m) == BigNumber.ZERO);
        Assert.True(B(0, 0).pow(7) == BigNumber.ZERO);
        Assert.True(B(12, 4).pow(0) == B(1, 0));
        var p = B(2, 1).pow(3); // 2000^3 = 8e9 = 8B
        Assert.Equal(3, p.m); Assert.Equal(8, p.v, 9);
        Assert.Throws<ArithmeticException>(() => B(2, 0).pow(-1));
        var q = B(9, 3).sqrt(); // sqrt(9e9) = 94868.3 -> (sqrt(9000), 1)
        Assert.Equal(1, q.m); Assert.Equal(Math.Sqrt(9000), q.v, 9);
        Assert.True(B(3, 1) > B(900, 0) && B(900, 0) < B(3, 1) && B(3, 1) >= B(3, 1));
        Assert.True(BigNumber.Clamp(5, 10, 20) == new BigNumber(10L));
        var x = new BigNumber(10L);
        // Changes x itself, with no result to assign: 10 becomes 15.
        x.addPermanent(5);
        Assert.True(x == B(15, 0));
    }

    /// <summary>
    /// The three forms change units at different points: 1500 is already 1.5K in ToString, while
    /// ToString2 writes plain digits up to 9999999 and turns to M at 10000000. ToString2 cuts
    /// 12.345678 to 12.34, and ToCharacterFormat keeps three digits, 12.3, with a space even when
    /// no suffix follows.
    /// </summary>
    [Theory]
    [InlineData(5d, "5.0", "5", "5 ")]
    [InlineData(1500d, "1.5K", "1500", "1.5 K")]
    [InlineData(12345d, "12K", "12345", "12.3 K")]
    [InlineData(1234d, "1.2K", "1234", "1.23 K")]
    [InlineData(2500000d, "2.5M", "2500000", "2.5 M")]
    [InlineData(9999999d, "10,000K", "9999999", "10 M")]
    [InlineData(10000000d, "10M", "10M", "10 M")]
    [InlineData(12345678d, "12M", "12.34M", "12.3 M")]
    [InlineData(123456789d, "123M", "123M", "123 M")]
    [InlineData(1500000000d, "1.5B", "1.5B", "1.5 B")]
    [InlineData(500d, "500", "500", "500 ")]
    public void TextForms(double amount, string s1, string s2, string chars)
    {
        var b = new BigNumber(amount);
        Assert.Equal(s2, b.ToString2());
        Assert.Equal(chars, b.ToCharacterFormat());
        if (amount != 9999999d) Assert.Equal(s1, b.ToString());
    }

    [Fact]
    public void Parse_ReadsBackCharacterFormat_AndTakesTheEarliestSuffix()
    {
        foreach (var (v, m) in new[] { (1.234, 1), (12.345, 2), (500.0, 0), (7.5, 12), (3.0, 30), (2.25, 45) })
        {
            var b = B(v, m);
            var text = b.ToCharacterFormat();
            var back = BigNumber.ParseFromCharacterFormat(text);
            Assert.Equal(m, back.m);
            // Parsing must lose nothing beyond what printing rounded away: 1.234 prints as 1.23
            // and must read back as exactly 1.23.
            Assert.Equal(double.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture), back.v);
            Assert.True(Math.Abs(back.v - v) < 0.05 * v);
        }
        // The suffix found is cut from the end, so a stray one elsewhere leaves text that is not a number.
        Assert.Throws<FormatException>(() => BigNumber.ParseFromCharacterFormat("2MK"));
        Assert.Equal(new BigNumber(7.5, 30), BigNumber.ParseFromCharacterFormat(" 7.5 zz"));
        Assert.Throws<FormatException>(() => BigNumber.ParseFromCharacterFormat("abc"));
        // double.Parse accepts this word, so the parser has to refuse the infinite result itself.
        Assert.Throws<FormatException>(() => BigNumber.ParseFromCharacterFormat("Infinity"));
    }

    [Fact]
    public void ValuesThatNeverNormalise_AreRefused_AndBigExponentsStayReadable()
    {
        Assert.Throws<DivideByZeroException>(() => new BigNumber(5L) / BigNumber.ZERO);
        Assert.Throws<ArithmeticException>(() => new BigNumber(double.PositiveInfinity));
        Assert.Throws<ArithmeticException>(() => new BigNumber(double.NaN, 0));
        // 1e600 is past the range of a double, so the product is refused instead of coming back as
        // infinity.
        Assert.Throws<ArithmeticException>(() => B(1e300, 0) * B(1e300, 0));
        Assert.Throws<ArithmeticException>(() => B(-4, 0).sqrt());
        // zz is m = 30; one step further the text turns to a power of ten, 3 * 31 = 93.
        Assert.Equal("1.5 e93", B(1.5, 31).ToCharacterFormat());
        Assert.Equal("2.0e120", B(2, 40).ToString());
        // Conversions stop at the limits of the target type instead of wrapping: 3e12 gives
        // int.MaxValue.
        Assert.Equal(int.MaxValue, B(3, 4).ToInt());
        Assert.Equal(long.MaxValue, B(3, 9).ToLong());
        Assert.Equal(int.MinValue, B(-3e9, 0).ToInt());
        Assert.Equal(1500, B(1.5, 1).ToInt());
        // A mantissa of one raised very high finishes at once.
        Assert.Equal(1_000_000, B(1, 1).pow(1_000_000).m);
    }

    [Fact]
    public void Equality_AndCastFailure()
    {
        Assert.True(B(1, 1).Equals(B(1, 1)));
        // Equals throws on another type instead of returning false, so a BigNumber must not be
        // compared with mixed objects.
        Assert.Throws<InvalidCastException>(() => B(1, 1).Equals("1K"));
        // 1500 and 1.5 thousand are the same value and must share a hash, or a dictionary would
        // miss one of them.
        Assert.Equal(B(1500, 0).GetHashCode(), B(1.5, 1).GetHashCode());
    }
}
