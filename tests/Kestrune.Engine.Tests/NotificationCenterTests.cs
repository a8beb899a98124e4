/*
 * Checks that notifications handed to the user's systemd timers are shown by those timers alone,
 * and that icon names map only to files directly inside the icon folder. The first test drives a
 * center with a hand-set clock, a recording display and a list that collects command lines instead
 * of running them, so the assertions compare exact arguments. The second builds a small folder
 * tree under the temp path, resolves one name in it and deletes it again.
 */
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Tests;

public class NotificationCenterTests
{
    /// <summary>
    /// Records ids instead of showing anything, so an empty Ids after ShowDue proves that the
    /// center left the display to the timers.
    /// </summary>
    sealed class Shown : INotificationDisplay
    {
        public readonly List<int> Ids = new(), ClosedIds = new();
        public string Name => "test";
        public void Show(ScheduledNotification n, NotificationChannel channel, Func<string, string> iconPaths) => Ids.Add(n.Id);
        public void Close(int id) => ClosedIds.Add(id);
    }

    [Fact]
    public void HandedToTheUserTimers_ShownByThemNotTwice_CancelledThereToo()
    {
        var commands = new List<IReadOnlyList<string>>();
        var timers = new SystemdUserTimers("/tmp/kestrune-a", commands.Add);
        var display = new Shown();
        var now = new DateTime(2026, 12, 31, 23, 0, 0);
        // The clock lambda reads the local variable, so assigning now later moves the center's
        // time. The $ in the icon path is there to exercise the escaping.
        var c = new NotificationCenter(null, () => now, display, timers) { IconPaths = n => "/games/$x/icons/" + n + ".png" };
        c.RegisterChannel(new NotificationChannel("Cragmoor", "someID", "Generic notifications", NotificationImportance.High));
        int id = c.Schedule(new NotificationRequest("Cragmoor", "Title; rm -rf ~", "it's $HOME ${USER} $$ `x`", new DateTime(2027, 1, 1, 12, 0, 0), "small_icon", "large_icon"));

        // Single also proves that one Schedule call issues exactly one command.
        var run = commands.Single();
        Assert.Equal(new[]
        {
            "systemd-run", "--user", "--quiet", "--collect", "--unit=" + timers.UnitName(id), "--on-calendar=2027-01-01 12:00:00",
            "--timer-property=AccuracySec=1s", "--", "notify-send", "--app-name=Kestrune", "--urgency=critical",
            // No shell sees these; the service manager's own expansion of $ is escaped.
            "--icon=/games/$$x/icons/small_icon.png", "--hint=string:image-path:/games/$$x/icons/large_icon.png", "--", "Title; rm -rf ~", "it's $$HOME $${USER} $$$$ `x`",
        }, run);
        // Units of another data folder have other names.
        Assert.NotEqual(timers.UnitName(id), new SystemdUserTimers("/tmp/kestrune-b", _ => { }).UnitName(id));

        // One second past the due time, the entry must leave Pending without reaching the display.
        now = new DateTime(2027, 1, 1, 12, 0, 1);
        c.ShowDue(now);
        Assert.Empty(display.Ids);
        Assert.Empty(c.Pending);

        int id2 = c.Schedule(new NotificationRequest("Cragmoor", "t", "x", now.AddHours(2)));
        c.Cancel(id2);
        Assert.Equal(new[] { "systemctl", "--user", "stop", timers.UnitName(id2) + ".timer" }, commands[^1]);
        c.CancelAll();
        Assert.Equal("stop", commands[^1][2]);
        Assert.EndsWith("-*.timer", commands[^1][3]);
    }

    [Theory]
    [InlineData("small_icon", true)]
    [InlineData("large-icon2", true)]
    [InlineData("missing", false)]
    [InlineData("../outside", false)]
    [InlineData("/tmp/outside", false)]
    [InlineData("sub/inner", false)]
    [InlineData(".hidden", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IconNames_FromTheScheduleFile_OnlyMapToIconsOfTheFolder(string name, bool found)
    {
        var root = Path.Combine(Path.GetTempPath(), "kestrune-icons-" + Guid.NewGuid().ToString("N"));
        var icons = Path.Combine(root, "icons");
        Directory.CreateDirectory(Path.Combine(icons, "sub"));
        try
        {
            // Files exist behind the hidden and nested names, so a null result for them means
            // refusal and not a missing file.
            foreach (var f in new[] { "small_icon", "large-icon2", ".hidden", "sub/inner" }) File.WriteAllBytes(Path.Combine(icons, f + ".png"), new byte[] { 1 });
            File.WriteAllBytes(Path.Combine(root, "outside.png"), new byte[] { 1 });
            var path = NotificationCenter.IconsIn(icons)(name);
            Assert.Equal(found ? Path.Combine(icons, name + ".png") : null, path);
        }
        finally { Directory.Delete(root, true); }
    }
}
