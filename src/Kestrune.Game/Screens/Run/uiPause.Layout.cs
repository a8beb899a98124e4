/*
 * Builds the pause popup: a level line, a large RESUME button and a row of three smaller exits.
 * Each button calls a handler that ignores presses while the screen is hiding or a scene change is
 * pending. RESUME ends in BtnBack, which hides the popup and sets the time scale back to 1.
 */
using System.Numerics;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Menus;
using static Kestrune.Game.Screens.Kit.ResultKit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Run;

public partial class uiPause
{
    public Button btnResume;

    protected override void Layout()
    {
        var card = PopupAt(transform, "PAUSED", new Vector2(860, 660), BesideMrec, 40, out _).transform;
        var sub = Label(card, "Level", "", 44, Bold, TextMuted);
        sub.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(700, 60), new Vector2(0.5f, 1));
        sub.gameObject.AddComponent<LevelLabel>().prefix = "Level ";

        btnResume = Btn(card, "btnResume", "RESUME", UiIcons.Play, ButtonKind.Primary, new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(600, 150), BtnResume, 72);
        var row = new Vector2(0.5f, 0);
        // The three buttons are 265 apart and 250 wide, which leaves gaps of 15.
        Btn(card, "btnRestart", "RESTART", UiIcons.Replay, ButtonKind.Accent, row, new Vector2(-265, 150), new Vector2(250, 120), BtnRestart, 40);
        Btn(card, "btnSetting", "SETTINGS", UiIcons.Settings, ButtonKind.Secondary, row, new Vector2(0, 150), new Vector2(250, 120), BtnSetting, 40);
        Btn(card, "btnHome", "HOME", UiIcons.Home, ButtonKind.Dark, row, new Vector2(265, 150), new Vector2(250, 120), BtnHome, 40);
        // Names the two actions that Update polls, so a change to those keys' roles belongs here
        // too.
        BindingHint.On(KeyHint(card, ""), "{Pause}  resume      {Restart}  restart");
        defaultFocus = btnResume;
    }
}
