/*
 * Checks GameHelper's formatting, number, stepping, shuffle, enum, clone, clock and
 * stored-preference helpers, and Ultities.GetValue, against literal expected values. The theories
 * pass plain arguments and need no game running. The shuffle test swaps the shared GameHelper.rng
 * for a counting generator and puts it back, while the clock test starts a TestGame at a fixed
 * date.
 */
using Kestrune.Game.Core;
using Kestrune.Game.Progression;
namespace Kestrune.Game.Tests;

public class HelperTests
{
    /// <summary>
    /// Below 10 a literal 0 goes in front of the number, minus sign included, so -3 gives "0-3";
    /// 123 is not cut to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(7, "07")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(123, "123")]
    [InlineData(-3, "0-3")]
    public void LevelString(int lv, string expected) => Assert.Equal(expected, GameHelper.GetLevelString(lv));

    /// <summary>
    /// Minutes do not roll over into hours: 3725 s is 62 * 60 + 5, so "62:05".
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(65, "01:05")]
    [InlineData(599, "09:59")]
    [InlineData(600, "10:00")]
    [InlineData(609, "10:09")]
    [InlineData(3725, "62:05")]
    [InlineData(6000, "100:00")]
    public void TimeMMSS(int s, string expected) => Assert.Equal(expected, GameHelper.FormatTimeMMSS(s));

    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(36000, "10:00:00")]
    [InlineData(0, "00:00:00")]
    public void TimeHHMMSS(int s, string expected) => Assert.Equal(expected, GameHelper.FormatTimeHHMMSS(s));

    /// <summary>
    /// Milliseconds are cut, not rounded: 1.9999 stays at 1.999 and does not become 2.000.
    /// </summary>
    [Theory]
    [InlineData(65.4321f, "01:05.432")]
    [InlineData(600.5f, "10:00.500")]
    [InlineData(6000f, "100:00.000")]
    [InlineData(0.05f, "00:00.050")]
    [InlineData(1.9999f, "00:01.999")]
    public void TimeMMSSMS(float s, string expected) => Assert.Equal(expected, GameHelper.FormatTimeMMSSMS(s));

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(1234567L, "1234567")]
    [InlineData(-70L, "-70")]
    public void Numbers(long n, string expected) => Assert.Equal(expected, GameHelper.ConvertNumber(n));

    /// <summary>
    /// The third argument is a largest step, not a fraction: 5 towards 1 by 1 gives 4, and 1
    /// towards 5 by 10 stops at 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f, 10f, 5f)]
    [InlineData(5f, 1f, 1f, 4f)]
    [InlineData(3f, 3f, 1f, 3f)]
    public void LerpSteps(float t, float b, float s, float expected) => Assert.Equal(expected, GameHelper.Lerp(t, b, s));

    [Fact]
    public void ShuffleAndRemap()
    {
        using var rt = new Kestrune.Engine.Core.Runtime(1); // the game's random draws belong to a runtime
        var one = new List<int> { 7 };
        var rng = GameHelper.rng;
        var probe = new CountingRandom();
        GameHelper.rng = probe;
        try
        {
            GameHelper.Shuffle(one);
            Assert.Equal(0, probe.Draws);
            var many = Enumerable.Range(0, 10).ToList();
            GameHelper.Shuffle(many);
            // Ten items cost nine draws, since the last one left has nothing to swap with.
            Assert.Equal(9, probe.Draws);
            Assert.Equal(Enumerable.Range(0, 10), many.OrderBy(x => x));
        }
        finally { GameHelper.rng = rng; }
        // An empty input range (2 to 2) gives the output minimum instead of a division by zero.
        Assert.Equal(0f, Ultities.GetValue(5, 2, 2, 0, 1));
        Assert.Equal(0.5f, Ultities.GetValue(5, 0, 10, 0, 1));
        Assert.Equal(Curency.IAP, GameHelper.ToEnum<Curency>("iap"));
        Assert.Equal(Curency.Coin, GameHelper.ToEnum<Curency>(0));
        Assert.Throws<ArgumentException>(() => GameHelper.ToEnum<Curency>("gems"));
        // Numbers are checked against the defined members, so an undefined 5 throws just as an
        // unknown name does.
        Assert.Throws<ArgumentException>(() => GameHelper.ToEnum<Curency>(5));
    }

    sealed class CountingRandom : Random
    {
        public int Draws;
        public override int Next(int maxValue) { Draws++; return base.Next(maxValue); }
    }

    [Fact]
    public void DeepClone_IsIndependent()
    {
        var a = new LevelInfo(4) { star = 2 };
        var b = GameHelper.DeepClone(a);
        b.star = 3;
        Assert.Equal(2, a.star);
        Assert.Equal(4, b.level);
    }

    [Fact]
    public void Clock_IsLocalWallTimeInWholeSeconds()
    {
        using var g = new TestGame(clock: new DateTime(2026, 12, 25, 13, 0, 0));
        // Both dates carry no time zone, so the difference is local wall time with no UTC shift.
        var expected = (int)(new DateTime(2026, 12, 25, 13, 0, 0) - new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.Equal(expected, GameHelper.CurrentTimeInSecond);
        Assert.Equal(expected / 86400, GameHelper.GetDayNow);
        g.For(2);
        Assert.Equal(expected + 2, GameHelper.CurrentTimeInSecond);
        Assert.Equal(3, GameHelper.PlayerPref_int("k", 3));
        // The first read stored its default of 3, so the new default of 9 is ignored.
        Assert.Equal(3, GameHelper.PlayerPref_int("k", 9));
        Assert.Equal("", GameHelper.PlayerPref_string("s"));
        Assert.Equal(0f, GameHelper.PlayerPref_float("f"));
    }
}
