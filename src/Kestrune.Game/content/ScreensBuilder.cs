using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game;

/// <summary>Builds the screen manager, every screen, the loading covers, the loading screen and the fade.</summary>
public static class ScreensBuilder
{
    public static void Build()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<DontDestroy>();
        var ct = canvas.transform;
        var ui = canvas.AddComponent<UIManager>();

        T Screen<T>(string name) where T : UIComponent, new()
        {
            var go = new GameObject(name, ct);
            go.SetActive(false);
            return go.AddComponent<T>();
        }

        ui.uiHome = Screen<uiHome>("uiHome");
        ui.uiBonusReward = Screen<uiBonusReward>("uiBonusReward");
        ui.uiControl = Screen<uiControl>("uiControl");
        ui.uiGarage = Screen<uiGarage>("uiGarage");
        ui.uiPause = Screen<uiPause>("uiPause");
        ui.uiSelectLevel_Mode_1 = Screen<uiSelectLevel>("uiSelectLevel_Mode_1");
        ui.uiSelectMode = Screen<uiSelectMode>("uiSelectMode");
        ui.uiSetting = Screen<uiSetting>("uiSetting");
        ui.uiStartLevel = Screen<uiStartLevel>("uiStartLevel");
        ui.uiVictory = Screen<uiVictory>("uiVictory");
        ui.uiFail = Screen<uiFail>("uiFail");
        ui.uiRevive = Screen<uiRevive>("uiRevive");
        ui.uiRemoveAds = Screen<uiRemoveAds>("uiRemoveAds");
        var tut = new GameObject("uiTutorial", ct); tut.SetActive(false);
        ui.uiTutorial = tut.AddComponent<uiTutorial>();
        ui.uiBlockControl = new GameObject("uiBlockControl", ct); ui.uiBlockControl.SetActive(false);

        // The loading screen: title, bar and the start-up picture.
        ui.obj_loading1 = new GameObject("obj_loading1", ct);
        var loading = new GameObject("LoadingScene", ct);
        var ls = loading.AddComponent<LoadingScene>();
        ls.loadingImg = new GameObject("LoadingBar", loading.transform).AddComponent<Image>();
        ls.loadingImg.fillAmount = 0f;

        ui.obj_loading2 = new GameObject("obj_loading2", ct);
        ui.obj_loading2.SetActive(false);

        var fade = new GameObject("uiFade", ct);
        var f = fade.AddComponent<uiFade>();
        f.canvasGroup = fade.AddComponent<CanvasGroup>();
        f.canvasGroup.alpha = 0f;
    }
}
