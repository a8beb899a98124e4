/*
 * Builds the key bindings page of the settings: fixed column headings, a masked scrolling list
 * with a row for each rebindable action, and a footer with a hint and a DEFAULTS button. A key
 * button starts a capture through KeyRebinder.Begin, and its label is registered with AddSlot
 * under the same action and slot. The rows are placed by hand from a running y, so the content's
 * height has to be computed from the same row step.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Menus;

public partial class uiSetting
{
    /// <summary>
    /// Null until ControlsLayout has run. HandleBack reads it, so that Back during a capture
    /// cancels the capture and leaves the screen open.
    /// </summary>
    public KeyRebinder rebinder;

    partial void ControlsLayout(RectTransform page)
    {
        rebinder = page.gameObject.AddComponent<KeyRebinder>();
        // Rows tall enough to hit in any window; they scroll inside the page above the hint and DEFAULTS.
        const float rowH = MinControlHeight + 8, cellH = MinControlHeight, gap = 6, header = 40, footer = 100;
        // Text, left edge and width of each heading. The left edges must match the cells below: 30
        // for the name, 360 + s * 220 for the keys (360 and 580) and 800 for the gamepad.
        var hdr = new[] { ("ACTION", 30f, 320f), ("KEY", 360f, 200f), ("ALT KEY", 580f, 200f), ("GAMEPAD", 800f, 200f) };
        foreach (var (text, x, w) in hdr)
        {
            var h = Label(page.transform, "Head" + text, text, 28, Bold, TextMuted, TextAnchor.MiddleLeft);
            h.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(x, 0), new Vector2(w, header), new Vector2(0, 1));
        }
        var view = Node("Rows", page.transform);
        view.anchorMin = Vector2.Zero; view.anchorMax = Vector2.One; view.pivot = new Vector2(0.5f, 1);
        // Leaves the page's height less header and footer: 560 - 40 - 100 = 420 units of visible
        // rows.
        view.offsetMin = new Vector2(0, footer); view.offsetMax = new Vector2(0, -header);
        // The row panels take no raycasts, so this invisible image gives the pointer something to
        // hit between the key buttons.
        view.gameObject.AddComponent<Image>().color = Color4.Clear;
        view.gameObject.AddComponent<RectMask>();
        var content = Node("Content", view.transform);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        // Uses the same step as y in the loop below; if the two differ, the last rows cannot be
        // reached or empty space follows them.
        content.sizeDelta = new Vector2(0, KeyBindingStore.Rebindable.Length * (rowH + gap));
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        // Runs downward from the content's top edge, so it is zero or negative.
        float y = 0;
        foreach (var a in KeyBindingStore.Rebindable)
        {
            var row = Panel(content.transform, "Row" + a, Night.WithAlpha(0.45f), 16);
            row.raycastTarget = false;
            row.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(0, y), new Vector2(1000, rowH), new Vector2(0, 1));
            var name = Label(row.transform, "Name", ControlNames.ActionName(a), 36, UiStyle.Title, TextMain, TextAnchor.MiddleLeft);
            name.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(320, rowH), new Vector2(0, 0.5f));
            // The headings allow for two key slots; a third would start at 360 + 2 * 220 = 800, on
            // top of the gamepad column.
            for (int s = 0; s < InputBindings.KeySlots; s++)
            {
                // The click handler needs its own copy of the slot: a for loop has one s for all
                // passes, so without the copy each button would begin with the final value,
                // KeySlots.
                var action = a; int slot = s;
                var b = Button(row.transform, $"key_{a}_{s}", "-", null, ButtonKind.Dark, new Vector2(200, cellH), 34);
                b.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(360 + s * 220, 0), new Vector2(200, cellH), new Vector2(0, 0.5f));
                var label = b.GetComponentInChildren<Text>(true);
                label.GetComponent<RectTransform>().sizeDelta = new Vector2(190, 40);
                b.onClick.AddListener(() => rebinder.Begin(action, slot));
                rebinder.AddSlot(a, s, label);
            }
            // Only a label: gamepad controls are shown here but cannot be rebound on this page.
            var pad = Label(row.transform, "Pad", ControlNames.PadName(a), 26, Bold, TextMuted, TextAnchor.MiddleLeft);
            pad.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(800, 0), new Vector2(200, rowH), new Vector2(0, 0.5f));
            y -= rowH + gap;
        }
        // Now reused for the footer, measured from the page's top: -(560 - 100) - 6 = -466. This
        // needs a page of fixed size, as sizeDelta is the real height only when the anchors meet
        // in a point.
        y = -(page.sizeDelta.Y - footer) - 6;
        rebinder.hint = Label(page.transform, "Hint", "", 30, Body, TextMuted, TextAnchor.MiddleLeft);
        rebinder.hint.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(30, y - 8), new Vector2(720, 56), new Vector2(0, 1));
        var reset = Button(page.transform, "btnResetKeys", "DEFAULTS", null, ButtonKind.Dark, new Vector2(260, MinControlHeight + 4), 36);
        reset.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(0, y - 4), new Vector2(260, MinControlHeight + 4), new Vector2(1, 1));
        reset.onClick.AddListener(rebinder.ResetDefaults);
    }
}
