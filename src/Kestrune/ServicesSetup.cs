using Kestrune.Engine.Platform;
using Kestrune.Game.Services;

namespace Kestrune;

/// <summary>The outside services of one session, made from the command line: the analytics platform and remote configuration.</summary>
static class ServicesSetup
{
    public static void Install(GameSession s)
    {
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
    }
}
