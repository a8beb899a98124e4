using System.Globalization;

namespace Kestrune.Game.Toolkit;

/// <summary>
/// A very large amount as a mantissa <see cref="v"/> times 1000^<see cref="m"/> ("1.5K", "12.34M", "3aa").
/// Mantissas are always finite: an operation that would make one infinite or not a number is refused,
/// because normalising such a value would never end.
/// </summary>
[Serializable]
public struct BigNumber
{
    public double v;
    public int m;

    /// <summary>Display suffixes by exponent: "", K, M, B, T, then "aa" to "zz".</summary>
    public static readonly string[] sRank = BuildRanks();

    public static readonly BigNumber ZERO = new(0d, 0);

    static string[] BuildRanks()
    {
        var r = new string[31];
        r[0] = ""; r[1] = "K"; r[2] = "M"; r[3] = "B"; r[4] = "T";
        for (int i = 0; i < 26; i++) r[5 + i] = new string((char)('a' + i), 2);
        return r;
    }

    public BigNumber(long value) { v = value; m = 0; }
    public BigNumber(ulong value) { v = value; m = 0; }
    public BigNumber(float value) { v = Finite(value); m = 0; }
    public BigNumber(double value) { v = Finite(value); m = 0; }
    public BigNumber(BigNumber other) { v = other.v; m = other.m; }
    public BigNumber(double _v, int _m) { v = Finite(_v); m = _m; }
    public BigNumber(string value) { this = ParseFromCharacterFormat(value); }
    /// <summary>The radix is ignored: amounts are always decimal.</summary>
    public BigNumber(string value, int radix) { this = ParseFromCharacterFormat(value); }

    public void Init(long value) { v = value; m = 0; }
    public static BigNumber ParseFromDouble(double d) => new(d, 0);

    public static implicit operator BigNumber(long x) => new(x);
    public static implicit operator BigNumber(ulong x) => new(x);
    public static implicit operator BigNumber(int x) => new((long)x);
    public static implicit operator BigNumber(uint x) => new((long)x);
    public static implicit operator BigNumber(float x) => new(x);
    public static implicit operator BigNumber(double x) => new(x);

    static double Finite(double x) =>
        double.IsFinite(x) ? x : throw new ArithmeticException($"BigNumber: {x} is not a finite amount");

    // ---------------- normalisation ----------------

    public void Normalize()
    {
        Finite(v);
        if (m > 0)
        {
            while (v < 1)
            {
                v *= 1000; m -= 1;
                if (m == 0) break;
            }
        }
        while (v >= 1000) { v /= 1000; m = checked(m + 1); }
    }

    static BigNumber Normalized(double v, int m)
    {
        var r = new BigNumber { v = Finite(v), m = m };
        r.Normalize();
        return r;
    }

    /// <summary>Both mantissas at the larger exponent (the smaller one divided by 1000 per step).</summary>
    static void Align(in BigNumber a, in BigNumber b, out double va, out double vb, out int n)
    {
        n = Math.Max(a.m, b.m);
        va = Shift(a.v, (long)n - a.m);
        vb = Shift(b.v, (long)n - b.m);
    }

    static double Shift(double x, long steps)
    {
        // Past a few hundred steps the mantissa is zero; stopping there keeps huge gaps cheap.
        for (long i = 0; i < steps && x != 0; i++) x /= 1000;
        return x;
    }

    // ---------------- arithmetic ----------------

    public BigNumber add(BigNumber amount, bool isReleaseVal = false)
    {
        Align(this, amount, out var a, out var b, out var n);
        return Normalized(a + b, n);
    }

    public BigNumber subtract(BigNumber amount, bool isRelease = false)
    {
        Align(this, amount, out var a, out var b, out var n);
        return Normalized(a - b, n);
    }

    public BigNumber multiply(BigNumber amount, bool isReleaseVal = false) =>
        Normalized(v * amount.v, checked(m + amount.m));

    public BigNumber divide(BigNumber amount, bool isReleaseVal = false)
    {
        Align(this, amount, out var a, out var b, out _);
        if (b == 0) throw new DivideByZeroException("BigNumber: division by zero");
        return Normalized(a / b, 0);
    }

    public BigNumber multiplyWithFloat(float f) => new() { v = Finite(v * f), m = m };
    public BigNumber multiplyInt(int i) => new() { v = Finite(v * i), m = m };

    public BigNumber pow(int exp)
    {
        if (exp < 0) throw new ArithmeticException("Negative exponent");
        if (exp == 0) return new BigNumber(1d, 0);
        if (v == 0 && m == 0) return this;
        int c = m;
        double d = v;
        for (int i = 1; i < exp; i++)
        {
            // A mantissa of 1 or 0 stays put: the rest of the loop would only add exponents.
            if (d == 0) break;
            if (v == 1 && d == 1) { c = checked(c + (int)checked((long)m * (exp - i))); break; }
            c = checked(c + m);
            d = Finite(d * v);
            while (d >= 1000) { d /= 1000; c = checked(c + 1); }
        }
        return Normalized(d, c);
    }

    public BigNumber sqrt()
    {
        if (v < 0) throw new ArithmeticException("BigNumber: square root of a negative amount");
        bool odd = (m & 1) != 0;
        return new BigNumber { m = (m - (m & 1)) / 2, v = Math.Sqrt(odd ? v * 1000 : v) };
    }

    public BigNumber max(BigNumber bi) => this > bi ? this : bi;
    public BigNumber min(BigNumber bi) => this < bi ? this : bi;

    public static BigNumber Clamp(BigNumber value, BigNumber min, BigNumber max) =>
        value > max ? max : value < min ? min : value;

    public BigNumber addPermanent(BigNumber amount, bool isReleaseVal = false) => this = add(amount);
    public BigNumber subtractPermanent(BigNumber amount, bool isRelease = false) => this = subtract(amount);
    public BigNumber multiplyPermanent(BigNumber amount, bool isReleaseVal = false) => this = multiply(amount);
    public BigNumber dividePermanent(BigNumber amount, bool isReleaseVal = false) => this = divide(amount);
    public BigNumber powPernament(int exp) => this = pow(exp);
    public BigNumber sqrtPermanent() => this = sqrt();
    public BigNumber multiplyWithFloatPernament(float f) => this = multiplyWithFloat(f);
    public BigNumber multiplyIntPernament(int i, bool isReleaseVal = false) => this = multiplyInt(i);
    public BigNumber CopyData(BigNumber val) => this = val;

    public static BigNumber operator +(BigNumber a, BigNumber b) => a.add(b);
    public static BigNumber operator -(BigNumber a, BigNumber b) => a.subtract(b);
    public static BigNumber operator *(BigNumber a, BigNumber b) => a.multiply(b);
    public static BigNumber operator /(BigNumber a, BigNumber b) => a.divide(b);

    // ---------------- comparison ----------------

    public static bool operator ==(BigNumber a, BigNumber b) => a.m == b.m && a.v == b.v;
    public static bool operator !=(BigNumber a, BigNumber b) => !a.Equals(b);

    public override bool Equals(object obj)
    {
        var other = (BigNumber)obj;
        return v == other.v && m == other.m;
    }

    public override int GetHashCode() => ToString().GetHashCode();

    public static bool operator >(BigNumber a, BigNumber b) { Align(a, b, out var x, out var y, out _); return x > y; }
    public static bool operator <(BigNumber a, BigNumber b) { Align(a, b, out var x, out var y, out _); return x < y; }
    public static bool operator >=(BigNumber a, BigNumber b) => (a.m == b.m && a.v == b.v) || a > b;
    public static bool operator <=(BigNumber a, BigNumber b) => (a.m == b.m && a.v == b.v) || a < b;

    // ---------------- conversion out ----------------

    /// <summary>The whole amount as a double (infinite past its range).</summary>
    public double ToDouble()
    {
        double x = v;
        for (int i = 0; i < m && double.IsFinite(x) && x != 0; i++) x *= 1000;
        return x;
    }

    public float ToFloat() => (float)ToDouble();

    /// <summary>Truncated toward zero; amounts past the integer's range give its limit.</summary>
    public int ToInt()
    {
        double x = ToDouble();
        return x >= int.MaxValue ? int.MaxValue : x <= int.MinValue ? int.MinValue : (int)x;
    }

    public long ToLong()
    {
        double x = ToDouble();
        return x >= long.MaxValue ? long.MaxValue : x <= long.MinValue ? long.MinValue : (long)x;
    }

    public BigNumber RoundToInt() =>
        new() { v = Math.Round(v, Math.Clamp(Math.Min(m, 5) * 3, 0, 15), MidpointRounding.ToEven), m = m };

    // ---------------- text ----------------

    /// <summary>The suffix of an exponent; past "zz" (and below zero) a readable power of ten.</summary>
    public static string Suffix(int exp) =>
        exp >= 0 && exp < sRank.Length ? sRank[exp] : "e" + (3L * exp).ToString(CultureInfo.InvariantCulture);

    public override string ToString()
    {
        var c = this; c.Normalize();
        return c.v.ToString(c.v < 10 ? "N1" : "N0") + Suffix(c.m);
    }

    public string ToString2()
    {
        double whole = v;
        for (int i = 0; i < m && whole < 10_000_000; i++) whole *= 1000;
        if (whole < 10_000_000) return ((int)whole).ToString();
        var c = this; c.Normalize();
        return Shorten(Math.Round(c.v, 3, MidpointRounding.ToEven).ToString(), 5) + Suffix(c.m);
    }

    public string ToCharacterFormat()
    {
        var c = this; c.Normalize();
        return Shorten(Math.Round(c.v, 2, MidpointRounding.ToEven).ToString(), 4) + " " + Suffix(c.m);
    }

    /// <summary>Trailing zeros and point dropped; three characters, or <paramref name="withPoint"/> for small mantissas.</summary>
    static string Shorten(string t, int withPoint)
    {
        if (t.Contains('.')) t = t.TrimEnd('0').TrimEnd('.');
        int p = t.IndexOf('.');
        int keep = p < 0 || p > 2 ? 3 : withPoint;
        return t.Length > keep ? t[..keep] : t;
    }

    /// <summary>
    /// Reads "1.23 K", "12.3M", "5" back: the first suffix of the table found anywhere in the text
    /// sets the exponent and is cut from the end. A bad number is a <see cref="FormatException"/>.
    /// </summary>
    public static BigNumber ParseFromCharacterFormat(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        int m = 0;
        for (int i = 1; i < sRank.Length; i++)
        {
            if (!s.Contains(sRank[i], StringComparison.Ordinal)) continue;
            m = i;
            s = s.Length >= sRank[i].Length ? s[..^sRank[i].Length] : "";
            break;
        }
        if (m == 0 && TryPowerSuffix(s, out var body, out var pm)) { s = body; m = pm; }
        double v = double.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        if (!double.IsFinite(v)) throw new FormatException($"BigNumber: '{s}' is not a finite amount");
        return new BigNumber { v = v, m = m };
    }

    // The "e93" suffix that exponents past the table are written with.
    static bool TryPowerSuffix(string s, out string body, out int m)
    {
        body = s; m = 0;
        var t = s.TrimEnd();
        int e = t.LastIndexOf(" e", StringComparison.Ordinal);
        if (e < 0 || !long.TryParse(t.AsSpan(e + 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p)) return false;
        if (p % 3 != 0 || p / 3 > int.MaxValue || p / 3 < int.MinValue) return false;
        body = t[..e]; m = (int)(p / 3);
        return true;
    }
}
