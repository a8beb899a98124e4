/*
 * Builds the objects that outlive the loading scene, then the sounds and screens. The services
 * hang under one Core object, and the catalogue is applied to GameConfig before the data, gold and
 * ad managers are created. The ad manager gets its blocking panel at the end, and the data
 * manager's unlock event is tied to the level list.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Services;
using Kestrune.Game.Toolkit;

namespace Kestrune.Game.Scenes;

/// <summary>The "Loading" scene: the core that lives for the whole run, and the loading screen.</summary>
public static class LoadingSceneBuilder
{
    public static void Build(Scene scene, Catalogue catalogue)
    {
        new GameObject("GameManager").AddComponent<GameManager>();

        var core = new GameObject("Core");
        // Marks the parent only; the services below are its children and stay alive with it, so a
        // new lasting service belongs under this transform.
        core.AddComponent<DontDestroy>();
        var t = core.transform;
        new GameObject("GameConfig", t).AddComponent<GameConfig>().Apply(catalogue);
        var data = new GameObject("DataManager", t).AddComponent<DataManager>();
        new GameObject("GoldFactory", t).AddComponent<GoldFactory>();
        new GameObject("AdsSDK", t).AddComponent<AdsSDK>().canShowAds = true;
        var ads = new GameObject("AdsManager", t).AddComponent<AdsManager>();
        new GameObject("MaxManager", t).AddComponent<MaxManager>();
        new GameObject("AdmobManager", t).AddComponent<AdmobManager>();
        new GameObject("AOAManager", t).AddComponent<AOAManager>();
        new GameObject("FirebaseManager", t).AddComponent<FirebaseManager>();
        new GameObject("NotificationManager", t).AddComponent<NotificationManager>().stringNotis = new()
        {
            "Lunch break? The track is warm and your car is waiting. Come back for a quick run!",
            "Evening drive! Beat your best time and collect today's gold.",
            "Your garage misses you! Jump back in and finish the level you left.",
        };
        new GameObject("FrameRateOverlays", t).AddComponent<FrameRateOverlays>();

        SoundBankBuilder.Build();
        ScreensBuilder.Build();
        ads.panelBlockControl = BuildAdBlockPanel();

        // The record never calls the UI; the level list hears of unlocks and refreshes on its next show.
        data.LevelUnlocked += static _ =>
        {
            // The manager is looked up when a level is unlocked, not captured now, so the handler
            // also works if the screen is replaced later. With no manager or no level list there
            // is nothing to refresh, and the unlock passes quietly.
            var ui = UIManager.ins;
            if (ui && ui.uiSelectLevel_Mode_1) ui.uiSelectLevel_Mode_1.requireRefresh = true;
        };
    }

    /// <summary>A clear panel above every screen and the fade that swallows the pointer while a full-screen ad opens.</summary>
    static GameObject BuildAdBlockPanel()
    {
        var root = new GameObject("AdBlockCanvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = 1500;
        // This canvas is a root of its own outside Core, so it needs its own mark to survive scene
        // changes.
        root.AddComponent<DontDestroy>();
        var panel = new GameObject("panelBlockControl", root.transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>().color = Color4.Clear;
        // Starts hidden, since an active panel would block the pointer on the screens below it.
        panel.SetActive(false);
        return panel;
    }
}
