using Kestrune.Engine.Platform;
using Kestrune.Game.Services;

namespace Kestrune;

/// <summary>The outside services of one session, made from the command line: the analytics platform, remote configuration, analytics upload.</summary>
sealed class ServicesSetup : IDisposable
{
    public AnalyticsOutbox Outbox { get; private set; }
    public AnalyticsSender Sender { get; private set; }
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
            made.Outbox = new AnalyticsOutbox(s.Data.File("outbox.db"));
            made.Sender = new AnalyticsSender(made.Outbox.Queue, o.AnalyticsEndpoint, () => network.Reachable)
            {
                FirstRetry = TimeSpan.FromSeconds(o.AnalyticsFirstRetry),
            };
            made.Outbox.Added = made.Sender.Wake;
            s.Analytics.Outbox = made.Outbox;
            if (made.Outbox.Queue.Count > 0) Log.Info($"Analytics: {made.Outbox.Queue.Count} events from earlier runs wait for upload.");
            made.Sender.Start();
        }
        return made;
    }

    /// <summary>The sender first (it drains the outbox for a moment), then the outbox.</summary>
    public void Dispose()
    {
        Sender?.Dispose();
        Outbox?.Dispose();
    }
}
