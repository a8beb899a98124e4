using Kestrune.Game.Progression;

namespace Kestrune.Game.Tests;

public class MenuDailyTests
{
    /// <summary>One launch at a local time on the same data folder; returns the gold after collecting (if it can).</summary>
    static (bool offered, int gold) Launch(string dir, DateTime clock, bool collect = true)
    {
        using var m = new MenuFixture(clock: clock, dataDir: dir);
        var d = m.Ui.uiHome.daily;
        bool offered = d.obj_btnGet.activeSelf;
        Assert.Equal(!offered, d.obj_cantGet.activeSelf);
        if (collect && offered)
        {
            m.Step("tap uiHome.Btn_getReward");
            Assert.False(d.obj_btnGet.activeSelf);
            Assert.True(d.obj_cantGet.activeSelf);
            d.Btn_getReward(); // pressed again the same day: nothing more
        }
        return (offered, m.Record.gold);
    }

    [Fact]
    public void OnePerCalendarDay_AStreakOverDays_ResetAfterAMissedDay_NothingWhenTheClockGoesBack()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrune-daily-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal((true, 50), Launch(dir, new DateTime(2026, 12, 24, 23, 50, 0)));
            Assert.Equal((false, 50), Launch(dir, new DateTime(2026, 12, 24, 23, 58, 0)));  // same day, after a restart
            Assert.Equal((true, 125), Launch(dir, new DateTime(2026, 12, 25, 0, 5, 0)));   // the next day: day 2 of the streak
            Assert.Equal((false, 125), Launch(dir, new DateTime(2026, 12, 23, 12, 0, 0))); // clock set back
            Assert.Equal((true, 225), Launch(dir, new DateTime(2026, 12, 26, 8, 0, 0)));   // day 3
            Assert.Equal((true, 275), Launch(dir, new DateTime(2026, 12, 29, 8, 0, 0)));   // days missed: day 1 again
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    [Fact]
    public void CollectedAcrossMidnightWhileRunning_OfferedAgainOnTheNextShow()
    {
        using var m = new MenuFixture(clock: new DateTime(2026, 12, 24, 23, 59, 0));
        m.Step("tap uiHome.Btn_getReward");
        Assert.Equal(50, m.Record.gold);
        m.Game.For(70); // past midnight
        m.Ui.uiHome.OnShow();
        Assert.True(m.Ui.uiHome.daily.obj_btnGet.activeSelf);
        Assert.Equal("DAY 2", m.Ui.uiHome.daily.txtDay.text);
        Assert.Equal("+75", m.Ui.uiHome.daily.txt_gold.text);
    }
}
