/*
 * Runs a headless game from a chosen clock time and checks which notifications it schedules,
 * keeps, withdraws and shows. Launched starts the game and returns once the daily series is
 * pending, and Center fetches that game's NotificationCenter from its runtime services. The
 * expected texts are read from NotificationManager.ins while the game is running. Showing a
 * notification finishes outside the game's frames, so tests that look at the log or a notification
 * service poll in real time up to a deadline.
 */
using System.Text.Json.Nodes;
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Platform;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

public class NotificationTests
{
    static NotificationCenter Center(TestGame g) => g.Session.Runtime.Services.Get<NotificationCenter>();

    /// <summary>
    /// Returns only when the schedule is filled, so a test can read Pending at once. Pass a dir to
    /// share a data folder between launches, and a bus address to send notifications to a service
    /// the test controls.
    /// </summary>
    static TestGame Launched(DateTime clock, string dir = null, string bus = null)
    {
        var g = new TestGame(dir, clock: clock, configure: o => o.NotificationBus = bus);
        g.Begin();
        g.Until(() => NotificationManager.ins && Center(g).Pending.Count > 0, 2, "daily series");
        return g;
    }

    static readonly string[] Texts = new string[3];

    /// <summary>
    /// Two a day for fifteen days makes 30 slots, less those already past at launch. At 13:00 on 22
    /// December the noon one is gone, leaving 29; at 21:00 both are gone, leaving 28. The last is
    /// the evening fourteen days after launch, so 22 December ends on 5 January.
    /// </summary>
    [Theory]
    [InlineData("2026-12-22T13:00:00", 29, 0, "2026-12-22T20:00:00", "2027-01-05T20:00:00")]
    [InlineData("2026-12-22T21:00:00", 28, 0, "2026-12-23T12:00:00", "2027-01-05T20:00:00")]
    // Exactly noon: today's noon one is scheduled, and shows at once.
    [InlineData("2026-12-22T12:00:00", 30, 1, "2026-12-22T20:00:00", "2027-01-05T20:00:00")]
    [InlineData("2026-12-25T09:30:00", 30, 0, "2026-12-25T12:00:00", "2027-01-08T20:00:00")]
    [InlineData("2027-02-20T12:00:01", 29, 0, "2027-02-20T20:00:00", "2027-03-06T20:00:00")]
    public void DailySeries_NoonAndEvening_ForFifteenDays_SkippingWhatIsPast(string launch, int count, int shownAtOnce, string first, string last)
    {
        using var g = Launched(DateTime.Parse(launch, System.Globalization.CultureInfo.InvariantCulture));
        var p = Center(g).Pending;
        Assert.Equal(shownAtOnce, Center(g).ShownCount);
        // A shown notification leaves Pending, so the two are added: in the exactly-noon case 29
        // are pending and 1 was shown, which makes 30.
        Assert.Equal(count, p.Count + Center(g).ShownCount);
        string F(ScheduledNotification n) => n.Request.FireAt.ToString("yyyy-MM-ddTHH:mm:ss");
        // Reading the first and last entries this way relies on Pending being ordered by due time.
        Assert.Equal(first, F(p[0]));
        Assert.Equal(last, F(p[^1]));
        var texts = NotificationManager.ins.stringNotis;
        Assert.All(p, n =>
        {
            Assert.Equal(("Cragmoor", "Kestrune - Come Back My Friend!", "small_icon", "large_icon", 0xFF0000FFu), (n.Request.Channel, n.Request.Title, n.Request.SmallIcon, n.Request.LargeIcon, n.Request.AccentArgb));
            // The due hour picks the text: noon uses the first and the evening the second. The
            // third text is the reminder's, so it must not turn up in a fresh schedule.
            Assert.Equal(n.Request.FireAt.Hour == 12 ? texts[0] : texts[1], n.Request.Text);
        });
        var ch = Center(g).Channels["Cragmoor"];
        Assert.Equal(("someID", "Generic notifications", NotificationImportance.High), (ch.Name, ch.Description, ch.Importance));
        // The dump lists the same schedule.
        var dump = Kestrune.Automation.StateDump.Build(g.Session)["notifications"]!.AsArray();
        Assert.Equal(p.Count, dump.Count);
        Assert.Equal(first, (string)dump[0]!["fireAt"]);
    }

    [Fact]
    public void Reminder_OnPause_CancelledOnResume_ReplacedWhenPausedTwice_FiresAfterTwoHoursAway()
    {
        // At 21:00 the next daily notification is fifteen hours off, so only the reminder can come
        // due during the two spells away.
        using var g = Launched(new DateTime(2026, 12, 22, 21, 0, 0));
        var c = Center(g);
        var reminder = NotificationManager.ins.stringNotis[2];
        int Reminders() => c.Pending.Count(n => n.Request.Text == reminder);
        // Long spells away: coarse frames with game time stopped (the wall clock runs on real time).
        g.Session.Runtime.Time.timeScale = 0;
        ((HeadlessHost)g.Session.Host).FrameSeconds = 1f;

        g.Session.Runtime.SendApplicationPause(true);
        // Single also fails if the pause made no reminder, or more than one. Two hours on from
        // 21:00 gives 23:00.
        var r = c.Pending.Single(n => n.Request.Text == reminder);
        Assert.Equal(new DateTime(2026, 12, 22, 23, 0, 0), r.Request.FireAt);
        // Ten minutes is well short of two hours, so the resume finds the reminder still pending
        // and has to withdraw it unshown.
        g.For(600);
        g.Session.Runtime.SendApplicationPause(false);
        Assert.Equal(0, Reminders());
        Assert.Equal(0, c.ShownCount);

        // Pause, then quit without a resume: one reminder only.
        g.Session.Runtime.SendApplicationPause(true);
        // Both the pause and the quit ask for a reminder; the second must replace the first, or
        // two would be pending here.
        g.Session.Runtime.SendApplicationQuit();
        Assert.Equal(1, Reminders());

        // Two hours away: the reminder shows.
        g.For(7201);
        Assert.Equal(0, Reminders());
        Assert.Equal(1, c.ShownCount);
        // Without a desktop service (headless) it is logged; the display answers from a worker.
        string line = $"Notification on 'Cragmoor': Kestrune - Come Back My Friend! | {reminder}";
        // Running out of time only ends the loop; the assertion after it is what reports a missing
        // line.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!g.Session.Logger.Recent().Any(l => l.Text == line) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Contains(g.Session.Logger.Recent(), l => l.Text == line);
    }

    [Fact]
    public void Schedule_IsKeptInTheDataFolder_AndRenewedAtLaunch_WithoutShowingWhatCameDueWhileClosed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-noti-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The game must be closed before the file is read, because the quit is what adds the
            // reminder to the saved schedule.
            using (var g = Launched(new DateTime(2026, 12, 22, 21, 0, 0), dir)) g.Close();
            var file = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "notifications.json")))!;
            // 28 daily ones and the reminder the quit scheduled.
            Assert.Equal(29, file["pending"]!.AsArray().Count);

            // Between the two runs the reminder, both notifications of the 23rd and the noon one
            // of the 24th came due. The new launch has 30 slots less today's noon, so its 29 are
            // all daily ones, unlike the 29 in the file, which were 28 and a reminder.
            using var g2 = new TestGame(dir, clock: new DateTime(2026, 12, 24, 13, 0, 0));
            g2.Begin();
            g2.Until(() => NotificationManager.ins && Center(g2).Pending.Count > 0, 2);
            // A further second of play gives anything overdue the chance to show, so the zero
            // below means something.
            g2.For(1);
            Assert.Equal(0, Center(g2).ShownCount);
            Assert.Equal(29, Center(g2).Pending.Count);
            Assert.Equal(new DateTime(2026, 12, 24, 20, 0, 0), Center(g2).Pending[0].Request.FireAt);
            // Entries from the saved schedule and the renewed one must not end up sharing an id.
            Assert.True(Center(g2).Pending.Select(n => n.Id).Distinct().Count() == 29);
            g2.Close();
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    [Fact]
    public void DueNotification_GoesToTheDesktopServiceOverDBus()
    {
        // Declared before the game, so it is disposed after it and the bus outlives its user.
        using var daemon = new NotificationDaemonDouble();
        // Two seconds before noon, so the three seconds that follow bring exactly one notification
        // due; the next is eight hours away.
        using var g = Launched(new DateTime(2026, 12, 22, 11, 59, 58), bus: daemon.Address);
        g.For(3);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (daemon.Notified.IsEmpty && DateTime.UtcNow < deadline) Thread.Sleep(20);
        var call = Assert.Single(daemon.Notified);
        Assert.Equal(("Kestrune", "Kestrune - Come Back My Friend!", NotificationManager.ins.stringNotis[0]), (call.AppName, call.Summary, call.Body));
        Assert.EndsWith("small_icon.png", call.AppIcon);
        // The icon travels as a path that another process opens, so a file must really be there.
        Assert.True(File.Exists(call.AppIcon), call.AppIcon);
        // The hint has to be sent as a byte; 2 is the desktop notification standard's critical
        // level.
        Assert.Equal(2, call.Hints["urgency"].GetByte());
        Assert.True(File.Exists(call.Hints["image-path"].GetString()));
        Assert.Equal("Cragmoor", call.Hints["x-kestrune-channel"].GetString());
    }

    [DesktopFact]
    public void DueNotification_ShowsOnARealDesktopNotificationService()
    {
        using var dunst = new DunstDaemon();
        using var g = Launched(new DateTime(2026, 12, 22, 11, 59, 58), bus: dunst.Address);
        g.For(3);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!dunst.Printed.Contains("summary: 'Kestrune - Come Back My Friend!'") && DateTime.UtcNow < deadline) Thread.Sleep(50);
        // Taken once, so that the checks below all look at the same text.
        var shown = dunst.Printed;
        Assert.Contains("appname: 'Kestrune'", shown);
        Assert.Contains("summary: 'Kestrune - Come Back My Friend!'", shown);
        Assert.Contains($"body: '{NotificationManager.ins.stringNotis[0]}'", shown);
        // The picture it shows is the large icon (the image hint wins over the application icon).
        Assert.Matches(@"icon: '/[^']*/large_icon\.png'", shown);
        Assert.Contains("desktop_entry: 'kestrune'", shown);
        Assert.Contains("urgency: CRITICAL", shown);
        // Only today's noon one was due.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(shown, "summary: "));
    }
}
