/*
 * Builds the daily reward card of the home screen and wires it to its btn_getDaily component.
 * Layout calls DailyLayout once the main buttons exist; it creates the texts, streak marks, reward
 * picture and buttons, and stores each in the component's fields. The component handles the
 * presses, and uiHome calls its Refresh when Home is shown and when the quit question is declined.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Menus;

public partial class uiHome
{
    public btn_getDaily daily;

    /// <summary>The daily reward card, on the left above the garage button.</summary>
    partial void DailyLayout(Transform t)
    {
        // On narrow windows the card moves up, off the car.
        var holder = Full("DailyHolder", t);
        holder.gameObject.AddComponent<checkUIDevice>().newPos = new Vector2(0, 220);
        var card = Card(holder.transform, "Daily", new Vector2(0, 0.5f), new Vector2(270, 70), new Vector2(420, 380));
        // Created before its contents, since the lines below fill its fields and bind its
        // handlers.
        daily = card.gameObject.AddComponent<btn_getDaily>();
        var cap = Title(card.transform, "Caption", "DAILY REWARD", 56, Gold);
        // This and the rows below hang from the card's top edge, so a more negative y lies lower:
        // the caption spans 14 to 84, the day starts at 80, the marks at 130.
        cap.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(400, 70), new Vector2(0.5f, 1));
        daily.txtDay = Label(card.transform, "txtDay", "DAY 1", 36, Bold, TextMuted);
        daily.txtDay.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(300, 44), new Vector2(0.5f, 1));
        var marks = Node("Streak", card.transform).At(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(340, 24), new Vector2(0.5f, 1));
        var row = marks.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 10; row.childAlignment = TextAnchor.MiddleCenter; row.childControlCross = false;
        // Seven marks fit the row: 7 x 38 plus 6 gaps of 10 is 326, within its width of 340. The
        // array length and the loop bound must stay equal.
        daily.streakMarks = new Image[7];
        for (int i = 0; i < 7; i++)
        {
            var m = Panel(marks.transform, "Mark" + i, Color4.White, 10);
            m.raycastTarget = false;
            m.GetComponent<RectTransform>().sizeDelta = new Vector2(38, 20);
            daily.streakMarks[i] = m;
        }
        daily.img_reward = Icon(card.transform, "img_reward", UiIcons.Coin, 70);
        daily.img_reward.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(-70, -170), new Vector2(70, 70), new Vector2(0.5f, 1));
        daily.txt_gold = Title(card.transform, "txt_gold", "+50", 64);
        daily.txt_gold.alignment = TextAnchor.MiddleLeft;
        // Left-aligned in a box that begins at 60 - 100 = -40, next to the picture's right edge at
        // -35.
        daily.txt_gold.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(60, -168), new Vector2(200, 76), new Vector2(0.5f, 1));

        var get = Button(card.transform, "btnGetDaily", "COLLECT", null, ButtonKind.Primary, new Vector2(220, 96), 44);
        get.GetComponent<RectTransform>().At(new Vector2(0, 0), new Vector2(22, 24), new Vector2(220, 96), new Vector2(0, 0));
        get.onClick.AddListener(daily.Btn_getReward);
        daily.obj_btnGet = get.gameObject;
        var x3 = Button(card.transform, "btnX3", "x3", UiIcons.VideoAd, ButtonKind.Accent, new Vector2(150, 96), 48);
        // Both buttons fit tightly: COLLECT ends at 22 + 220 = 242 and this one starts at 420 - 22
        // - 150 = 248.
        x3.GetComponent<RectTransform>().At(new Vector2(1, 0), new Vector2(-22, 24), new Vector2(150, 96), new Vector2(1, 0));
        x3.onClick.AddListener(daily.Btn_x3);
        daily.obj_btnX3 = x3.gameObject;
        var cant = Label(card.transform, "obj_cantGet", "COLLECTED \u2022 BACK TOMORROW", 30, Bold, TextMuted);
        // Lies in the same strip as the two buttons, 50 to 100 against 24 to 120 from the bottom,
        // so it would overlap them if all were active.
        cant.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(400, 50), new Vector2(0.5f, 0));
        daily.obj_cantGet = cant.gameObject;
    }
}
