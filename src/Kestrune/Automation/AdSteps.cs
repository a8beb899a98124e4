/*
 * Lets a scenario script act on the simulated ads and adds their state to the state dump. Each
 * step factory checks its words up front and returns an action that runs later, so a bad word
 * raises ScenarioParseException, while a missing ad or dialog raises StepFailedException when the
 * action runs. The actions reach the simulator through Sim, which insists that it exists. The dump
 * reads the same service but accepts its absence.
 */
using System.Text.Json.Nodes;
using Kestrune.Game.Ads;
using Kestrune.Game.AdSim;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Offers;

namespace Kestrune.Automation;

/// <summary>ad watch / ad close, dialog accept / cancel, ads KEY VALUE, and the dump's ads member.</summary>
public sealed class AdSteps : IStepProvider
{
    public void Register()
    {
        ScenarioSteps.Register("ad", a =>
        {
            a.MaxArgs(1);
            // The simulator is looked up inside the action, not here, because no session context
            // is at hand until the step runs.
            return a.Arg(0, "watch or close") switch
            {
                "watch" => new ActionStep(ctx => { if (!Sim(ctx).Watch()) throw new StepFailedException("no full-screen ad is showing"); }),
                "close" => new ActionStep(ctx => { if (!Sim(ctx).CloseNow()) throw new StepFailedException("no full-screen ad is showing"); }),
                var v => throw new ScenarioParseException($"'{v}' is not watch or close"),
            };
        });
        ScenarioSteps.Register("dialog", a =>
        {
            a.MaxArgs(1);
            bool accept = a.Arg(0, "accept or cancel") switch
            {
                "accept" => true,
                "cancel" => false,
                var v => throw new ScenarioParseException($"'{v}' is not accept or cancel"),
            };
            return new ActionStep(ctx => { if (!Sim(ctx).AnswerDialog(accept)) throw new StepFailedException("no dialog is showing"); });
        });
        ScenarioSteps.Register("ads", a =>
        {
            string key = a.Arg(0, "a setting name");
            string value = a.Arg(1, "a value");
            a.MaxArgs(2);
            // Tries the setting on a throwaway AdSimSettings, so a FormatException surfaces as a
            // parse error before the scenario acts; the session's own settings change only when
            // the returned action runs.
            try { new AdSimSettings().Set(key, value); }
            catch (FormatException e) { throw new ScenarioParseException(e.Message); }
            return new ActionStep(ctx => Sim(ctx).Settings.Set(key, value));
        });

        StateDump.Members["ads"] = Dump;
        StateDump.OverlayProbes["panelBlockControl"] = static () => AdsManager.ins && AdsManager.ins.panelBlockControl && AdsManager.ins.panelBlockControl.activeInHierarchy;
        StateDump.OverlayProbes["noInternetLock"] = static () =>
        {
            // Only the first uiNoInternet found is examined, and the count test must come first so
            // that an empty result reads as false.
            var w = Kestrune.Engine.Core.Runtime.Current.FindAll<uiNoInternet>(true);
            return w.Count > 0 && w[0].objLock && w[0].objLock.activeInHierarchy;
        };
    }

    static AdSimulator Sim(ScenarioContext ctx) =>
        ctx.Session.Runtime.Services.Get<AdSimulator>() ?? throw new StepFailedException("this session has no ad simulation");

    /// <summary>
    /// Without a simulator the member keeps its shape: "loaded" is an empty object, "showing" and
    /// "banner" are null, and "mrec" and "dialog" are false.
    /// </summary>
    static JsonNode Dump(GameSession s)
    {
        var sim = s.Runtime.Services.Get<AdSimulator>();
        var loaded = new JsonObject();
        if (sim is not null) foreach (var (unit, ok) in sim.LoadedUnits()) loaded[unit] = ok;
        return new JsonObject
        {
            ["adsSDK"] = SdkNode(),
            ["cooldown"] = AdsManager.ins ? AdsManager.ins.Cooldown : null,
            ["showing"] = sim?.Showing,
            ["banner"] = sim?.Banner,
            ["mrec"] = sim?.Mrec ?? false,
            ["loaded"] = loaded,
            ["dialog"] = sim is not null && sim.DialogShowing,
        };
    }

    static JsonNode SdkNode()
    {
        // With no AdsSDK instance the whole "adsSDK" value is null, which tells a reader that
        // apart from fields holding their defaults.
        var a = AdsSDK.ins;
        if (!a) return null;
        return new JsonObject
        {
            ["timeAdsCapping"] = a.timeAdsCapping,
            ["timeAdsUIMulty"] = a.timeAdsUIMulty,
            ["levelStartShowAds"] = a.levelStartShowAds,
            ["AOA_IsShow"] = a.AOA_IsShow,
            ["AOA_FirstGame"] = a.AOA_FirstGame,
            ["banner_type"] = a.banner_type,
            ["steeringControll"] = a.steeringControll,
            ["defaultCar"] = a.defaultCar,
            ["isNoAds"] = a.isNoAds,
            ["canShowAds"] = a.canShowAds,
            ["isMkt"] = a.isMkt,
            ["isCheckInternet"] = a.isCheckInternet,
            ["timeInstall"] = a.timeInstall,
            ["timeLastOpen"] = a.timeLastOpen,
            ["daysPlayed"] = a.daysPlayed,
            ["dayLastOpen"] = a.dayLastOpen,
            ["_isAdsSetupDone"] = a._isAdsSetupDone,
            ["_cancelOpenAppAOA"] = a._cancelOpenAppAOA,
        };
    }
}
