/*
 * Builds the mode popup: a close button that runs BtnBack, the gold counter that Start registers,
 * and one LEVELS button that leads to the level list.
 */
using System.Numerics;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Menus;

public partial class uiSelectMode
{
    protected override void Layout()
    {
        var card = Popup(transform, "MODE", new Vector2(900, 560), out var close);
        close.onClick.AddListener(BtnBack);
        BindingHint.Cap(close.transform, "{Back:1}", new Vector2(0, -6), 96);
        txtGold = GoldCounter(transform);
        var career = Button(card.transform, "btnMode1", "LEVELS", UiIcons.Play, ButtonKind.Primary, new Vector2(560, 160), 76);
        career.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(560, 160));
        career.onClick.AddListener(BtnPlay_Mode_1);
        // Focus starts on the one mode button, so keyboard players can confirm without moving
        // first.
        defaultFocus = career;
    }
}
