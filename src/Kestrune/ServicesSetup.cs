using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Platform;
using Kestrune.Game.Services;

namespace Kestrune;

/// <summary>The outside services of one session, made from the command line: the analytics platform, remote configuration, analytics upload.</summary>
sealed class ServicesSetup : IDisposable
{
    public AnalyticsOutbox Outbox { get; private set; }
    public AnalyticsSender Sender { get; private set; }
    public NotificationCenter Notifications { get; private set; }
    DeferredNotificationDisplay _display;
    /// <summary>Crash reports that earlier runs left, counted at this launch.</summary>
    public List<string> EarlierCrashes { get; private set; } = new();

    public static ServicesSetup Install(GameSession s)
    {
        var made = new ServicesSetup();
        made.EarlierCrashes = CrashReporter.CountEarlier(s.Data.Path);
        var o = s.Options;
        Application.isDevelopmentBuild = o.Dev;
        if (s.Host is HeadlessHost h) h.Realtime = o.Realtime;
        var platform = new FirebasePlatform
        {
            DependencyStatus = o.Firebase == "unavailable" ? "UnavailableOther" : FirebasePlatform.Available,
            CheckError = o.Firebase == "error" ? "the dependency check could not start" : null,
            RemoteConfig = o.RemoteConfig switch
            {
                null => new NoRemoteConfigSource(),
                var src when src.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || src.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
                    => new HttpRemoteConfigSource(src),
                var path => new FileRemoteConfigSource(path),
            },
        };
        s.Runtime.Services.Set(platform);

        if (o.AnalyticsEndpoint is not null)
        {
            var network = s.Network;
            made.Outbox = new AnalyticsOutbox(s.Data.File(GameSession.OutboxFileName));
            made.Sender = new AnalyticsSender(made.Outbox.Queue, o.AnalyticsEndpoint, () => network.Reachable)
            {
                FirstRetry = TimeSpan.FromSeconds(o.AnalyticsFirstRetry),
            };
            made.Outbox.Added = made.Sender.Wake;
            s.Analytics.Outbox = made.Outbox;
            if (made.Outbox.Queue.Count > 0) Log.Info($"Analytics: {made.Outbox.Queue.Count} events from earlier runs wait for upload.");
            made.Sender.Start();
        }
        made.InstallNotifications(s);
        return made;
    }

    /// <summary>
    /// Desktop notifications: the desktop's service over the session bus in a window (a headless run
    /// only logs them, unless a test gives it a bus), and the per-user timer service where there is one.
    /// </summary>
    void InstallNotifications(GameSession s)
    {
        var o = s.Options;
        string bus = o.NotificationBus ?? (o.Headless ? null : Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"));
        _display = new DeferredNotificationDisplay(() =>
            (INotificationDisplay)DbusNotificationDisplay.TryConnect(bus ?? "", "Kestrune", TimeSpan.FromSeconds(2)) ?? new LogNotificationDisplay());
        var icons = Path.Combine(Kestrune.Game.Progression.Catalogue.ContentRoot(), "icons");
        var clock = s.Runtime.Services.Get<WallClock>();
        Notifications = new NotificationCenter(s.Data.File("notifications.json"), () => clock.Now, _display,
            // Real timers only for real time: a headless run or a set --clock would leave timers at made-up moments.
            o.Headless || clock.IsVirtual ? null : SystemdUserTimers.TryCreate(s.Data.Path))
        {
            IconPaths = NotificationCenter.IconsIn(icons),
        };
        s.Runtime.Services.Set(Notifications);
        s.Runtime.AddSystem(Kestrune.Engine.Core.FrameStage.PreDraw, Notifications);
    }

    /// <summary>The sender first (it drains the outbox for a moment), then the outbox; the notification schedule is written.</summary>
    public void Dispose()
    {
        Notifications?.Flush();
        _display?.Dispose();
        Sender?.Dispose();
        Outbox?.Dispose();
    }
}
