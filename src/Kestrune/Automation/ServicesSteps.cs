using System.Text.Json.Nodes;

namespace Kestrune.Automation;

/// <summary>Steps and dump members of the services: a provoked crash, the crash count, the notification schedule.</summary>
sealed class ServicesSteps : IStepProvider
{
    public void Register()
    {
        // Provokes an uncaught error, for checking the crash path: on the main thread inside the next frame, or on a worker thread.
        ScenarioSteps.Register("crash", a =>
        {
            a.MaxArgs(1);
            return a.Arg(0, "main or worker") switch
            {
                "main" => new ActionStep(ctx =>
                {
                    Action boom = null;
                    boom = () => { ctx.Session.Host.AfterFrame -= boom; throw new InvalidOperationException("crash step on the main thread"); };
                    ctx.Session.Host.AfterFrame += boom;
                }),
                "worker" => new ActionStep(_ =>
                    new Thread(() => throw new InvalidOperationException("crash step on a worker thread")) { IsBackground = true, Name = "crash step" }.Start()),
                var v => throw new ScenarioParseException($"'{v}' is not main or worker"),
            };
        });
    }

    /// <summary>The dump's "notifications": the scheduled notifications.</summary>
    public static JsonNode Notifications(GameSession s)
    {
        var a = new JsonArray();
        var c = s.Outside?.Notifications;
        if (c is null) return a;
        foreach (var n in c.Pending)
            a.Add(new JsonObject
            {
                ["id"] = n.Id,
                ["title"] = n.Request.Title,
                ["text"] = n.Request.Text,
                ["fireAt"] = n.Request.FireAt.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            });
        return a;
    }

    /// <summary>The dump's "crashes": crash reports of earlier runs counted at this launch.</summary>
    public static JsonNode Crashes(GameSession s) => new JsonObject
    {
        ["countedAtLaunch"] = s.Outside?.EarlierCrashes.Count ?? 0,
        ["reports"] = new JsonArray((s.Outside?.EarlierCrashes ?? new()).Select(n => (JsonNode)n).ToArray()),
    };
}
