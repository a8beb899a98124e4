/*
 * Creates the UI once, in code: one canvas with the UIManager on it, then each screen, the
 * tutorial overlay, the input blocker and the loading covers. The results go into UIManager's
 * public fields, through which the rest of the game reaches them. Build runs from top to bottom
 * and the order counts, because some objects are handed to others made earlier and the covers come
 * after the screens.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Tween;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Editor;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Menus;
using Kestrune.Game.Screens.Offers;
using Kestrune.Game.Screens.Run;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens;

/// <summary>Builds the screen manager, every screen, the loading covers, the loading screen and the fade.</summary>
public static class ScreensBuilder
{
    public static void Build()
    {
        // A default font that was set earlier is kept.
        UISystem.For(Runtime.Current).DefaultFont ??= Body;
        // Small and portrait windows keep the controls big enough to hit: a control of the least height stays 44 px high.
        UISystem.For(Runtime.Current).readableScale = MinHitPx / MinControlHeight;

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<DontDestroy>();
        var ct = canvas.transform;
        var ui = canvas.AddComponent<UIManager>();
        var replayWatch = canvas.AddComponent<Replay.ReplayWatch>();

        // Pop-ups pop in; full screens settle in; both fade out in well under the 0.5 s a hide takes.
        T Screen<T>(string name, bool animated = true, bool popup = true) where T : UIComponent, new()
        {
            // The object goes inactive before its component is added, so a screen isn't active
            // while half built. The animator is assigned before BuildLayout runs, and without
            // animation the popup flag has no effect.
            var rt = Full(name, ct);
            rt.gameObject.SetActive(false);
            var s = rt.gameObject.AddComponent<T>();
            if (animated)
                s.anim = rt.gameObject.AddComponent<UIAnimator>()
                    .With("Show", popup ? UIAnimState.PopIn() : UIAnimState.Settle())
                    .With("Hide", UIAnimState.FadeOut());
            s.BuildLayout();
            return s;
        }

        ui.uiHome = Screen<uiHome>("uiHome", popup: false);
        ui.uiBonusReward = Screen<uiBonusReward>("uiBonusReward");
        ui.uiControl = Screen<uiControl>("uiControl", animated: false);
        ui.uiGarage = Screen<uiGarage>("uiGarage", popup: false);
        ui.uiPause = Screen<uiPause>("uiPause");
        ui.uiSelectLevel_Mode_1 = Screen<uiSelectLevel>("uiSelectLevel_Mode_1", popup: false);
        ui.uiSelectMode = Screen<uiSelectMode>("uiSelectMode", popup: false);
        ui.uiSetting = Screen<uiSetting>("uiSetting");
        KeyBindingStore.Load(Kestrune.Engine.Platform.Input.Bindings);
        ui.uiStartLevel = Screen<uiStartLevel>("uiStartLevel");
        ui.uiVictory = Screen<uiVictory>("uiVictory");
        ui.uiFail = Screen<uiFail>("uiFail");
        ui.uiRevive = Screen<uiRevive>("uiRevive");
        ui.uiRemoveAds = Screen<uiRemoveAds>("uiRemoveAds");
        ui.uiTracks = Screen<uiTracks>("uiTracks", popup: false);
        ui.uiEditor = Screen<uiEditor>("uiEditor", animated: false);
        // These links copy references, so the editor and the replay viewer must exist first; set
        // earlier, they would store null.
        ui.uiTracks.editor = ui.uiEditor;
        Kestrune.Game.Tracks.CustomTracks.Current.Screens = ui.uiTracks;
        ui.uiReplay = Screen<Replay.uiReplay>("uiReplay", animated: false);
        replayWatch.viewer = ui.uiReplay;

        // uiTutorial isn't a UIComponent, so Screen<T> can't make it; it gets its object and its
        // Build call by hand.
        var tut = Full("uiTutorial", ct); tut.gameObject.SetActive(false);
        ui.uiTutorial = tut.gameObject.AddComponent<uiTutorial>();
        ui.uiTutorial.Build();

        // An invisible panel over the full canvas, made after the screens so that it lies above
        // them. It is switched on to hold off input, as uiTutorial.Show does while the spotlight
        // closes in.
        var block = Panel(ct, "uiBlockControl", Color4.Clear, 0);
        block.GetComponent<RectTransform>().Stretch();
        ui.uiBlockControl = block.gameObject;
        ui.uiBlockControl.SetActive(false);

        ui.obj_loading1 = LoadingCovers.BuildLoadingPicture(ct);
        LoadingCovers.BuildLoadingBar(ct);
        ui.obj_loading2 = LoadingCovers.BuildLoadingCover(ct);
        // The change cover starts hidden. The start picture isn't switched off here;
        // UIManager.HideStartCover does that.
        ui.obj_loading2.SetActive(false);

        LoadingCovers.BuildFade();
        uiNoInternet.Build();
        Replay.PhotoShots.Build();
    }

}
