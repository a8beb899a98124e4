/*
 * Drives the game's screens by name for scenarios. Each word is parsed into screen, control and
 * value, then its step finds the shown screen with FindScreen and the control by reflection or by
 * searching its children. Before any pointer event is sent, the control must be active,
 * interactable and the first to receive the pointer at that spot, otherwise the step fails with
 * the reason. ClickButton holds these checks for tap and tap-item, while Slide makes its own for a
 * drag. Positions are only valid after a layout pass, so the UI system is obtained through Ui().
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Automation;

/// <summary>
/// tap, tap-item and slide: clicks and drags sent through the UI's pointer path, exactly as a mouse
/// would at the control's centre, so a control covered by a blocking panel cannot be reached.
/// </summary>
public sealed class UiSteps : IStepProvider
{
    public void Register()
    {
        ScenarioSteps.Register("tap", a =>
        {
            a.MaxArgs(1);
            var (screen, name) = Split(a.Arg(0, "SCREEN.NAME"));
            return new ActionStep(ctx => Tap(ctx, screen, name));
        });
        ScenarioSteps.Register("tap-item", a =>
        {
            a.MaxArgs(3);
            string screen = a.Arg(0, "a screen name");
            string s = a.Arg(1, "an item index");
            // NumberStyles.Integer allows a sign, so "-1" parses and has to be refused by the
            // range test, while "+2" is taken as 2.
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0)
                throw new ScenarioParseException($"'{s}' is not an item index (0, 1, 2, ...)");
            // An optional third word names a button inside the item (its handler or its name).
            string inner = a.Count > 2 ? a.Arg(2, "a button of the item") : null;
            return new ActionStep(ctx => TapItem(ctx, screen, index, inner));
        });
        ScenarioSteps.Register("slide", a =>
        {
            a.MaxArgs(2);
            var (screen, field) = Split(a.Arg(0, "SCREEN.FIELD"));
            string s = a.Arg(1, "a value from 0 to 1");
            // "NaN" parses as a float and passes both range comparisons, hence its own test. Both
            // ends, 0 and 1, are allowed.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v < 0 || v > 1 || float.IsNaN(v))
                throw new ScenarioParseException($"'{s}' is not a value from 0 to 1");
            return new ActionStep(ctx => Slide(ctx, screen, field, v));
        });
    }

    /// <summary>
    /// Splits at the first dot, so "A.B.C" gives "A" and "B.C". A missing dot, or one at either
    /// end, is refused, so neither part is ever empty.
    /// </summary>
    static (string, string) Split(string s)
    {
        int dot = s.IndexOf('.');
        if (dot <= 0 || dot == s.Length - 1) throw new ScenarioParseException($"'{s}' is not SCREEN.NAME");
        return (s[..dot], s[(dot + 1)..]);
    }

    /// <summary>
    /// Lays the UI out before handing it over, so rectangles measured next reflect changes made
    /// since the last frame. Fetch it after anything that moves controls.
    /// </summary>
    static UISystem Ui(ScenarioContext ctx)
    {
        var ui = UISystem.For(ctx.Session.Runtime);
        ui.Layout();
        return ui;
    }

    /// <summary>A shown screen (or overlay component) by its slot name.</summary>
    internal static Component FindScreen(string name)
    {
        var ui = UIManager.ins;
        if (!ui) throw new StepFailedException("the screens are not built yet");
        Component found = null;
        // Names are compared with exact case. A listed slot that holds null leaves "found" null,
        // so the lookups below still get their turn.
        foreach (var (n, s) in ui.Screens()) if (n == name) { found = s; break; }
        if (found is null && name == nameof(UIManager.uiTutorial)) found = ui.uiTutorial;
        if (found is null)
        {
            // Last resort: a public field of UIManager with that name. A GameObject is represented
            // by its transform, since callers need a Component.
            var f = typeof(UIManager).GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (f?.GetValue(ui) is Component c) found = c;
            else if (f?.GetValue(ui) is GameObject g) found = g.transform;
        }
        if (found is null) throw new StepFailedException($"unknown screen '{name}'");
        // An unknown name and a hidden screen give different errors. The engine's own truth test
        // comes first, so gameObject is read only from a component that passes it.
        if (!found || !found.gameObject.activeInHierarchy) throw new StepFailedException($"screen {name} is not shown");
        return found;
    }

    /// <summary>The button a screen field holds, or the one bound to a handler of that name, or the object of that name.</summary>
    internal static Button FindButton(Component screen, string name)
    {
        // A field of that name settles the matter: if it holds no button the step fails, without
        // trying handlers or object names. Non-public fields count too, except private ones
        // declared in a base class, which reflection does not return here.
        var f = screen.GetType().GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        if (f is not null)
        {
            var b = f.GetValue(screen) switch
            {
                Button x => x,
                GameObject g => g ? g.GetComponent<Button>() : null,
                Component c => c ? c.GetComponent<Button>() : null,
                _ => null,
            };
            if (b is null) throw new StepFailedException($"{screen.name}.{name} holds no button");
            return b;
        }
        // Inactive buttons are included, so tapping a hidden one is reported by ClickButton as not
        // shown rather than as missing.
        var all = screen.gameObject.GetComponentsInChildren<Button>(true);
        // All buttons are searched by handler before any is searched by object name, so a handler
        // match wins even if another button bears the name. The first match is taken.
        foreach (var b in all)
            foreach (var l in b.onClick.Listeners)
                if (l.Method.Name == name) return b;
        foreach (var b in all) if (b.name == name) return b;
        throw new StepFailedException($"screen {screen.name} has no button '{name}'");
    }

    static void ClickButton(ScenarioContext ctx, Button b, string what)
    {
        if (!b.gameObject.activeInHierarchy) throw new StepFailedException($"{what} is not shown");
        if (!b.IsInteractable()) throw new StepFailedException($"{what} is not interactable");
        var ui = Ui(ctx);
        var rt = b.GetComponent<RectTransform>() ?? throw new StepFailedException($"{what} has no rectangle");
        var p = ui.ScreenCenterOf(rt);
        var hit = ui.Raycast(p);
        // The ray may hit a part of the button, such as its label, so the comparison is with the
        // object that would handle the click, not with the hit itself. Anything else there fails
        // the step before a click is sent.
        var target = UISystem.FindHandler<IPointerClickHandler>(hit);
        if (!ReferenceEquals(target, b.gameObject))
            throw new StepFailedException($"{what} is covered by '{(hit is null ? "nothing that takes the pointer" : hit.name)}'");
        ui.Click(p);
    }

    static void Tap(ScenarioContext ctx, string screenName, string name)
    {
        var screen = FindScreen(screenName);
        ClickButton(ctx, FindButton(screen, name), $"{screenName}.{name}");
    }

    static void TapItem(ScenarioContext ctx, string screenName, int index, string inner)
    {
        var screen = FindScreen(screenName);
        Button b = null;
        ScrollRect scroll = null;
        // A screen that implements IItemList picks the button itself; for others the index counts
        // the children of the first scroll area's content.
        if (screen is IItemList list) b = list.GetItemButton(index);
        else
        {
            scroll = screen.gameObject.GetComponentInChildren<ScrollRect>();
            if (scroll is null || scroll.content is null) throw new StepFailedException($"screen {screenName} has no item list");
            var content = scroll.content.transform;
            if (index >= content.childCount) throw new StepFailedException($"{screenName} has {content.childCount} items, no item {index}");
            var item = content.GetChild(index).gameObject;
            // The item's own button is preferred, then the first one beneath it, active or not.
            b = item.GetComponent<Button>() ?? item.GetComponentInChildren<Button>(true);
        }
        if (b is null) throw new StepFailedException($"{screenName} has no item {index}");
        // The IItemList path has not set a scroll area yet, so it is sought above the button. If
        // there is none, nothing needs scrolling and the block is skipped.
        scroll ??= b.GetComponentInParent<ScrollRect>();
        if (scroll is not null)
        {
            var ui = Ui(ctx);
            var brt = b.GetComponent<RectTransform>();
            // A list may keep far items inactive; place the item (and its parents up to the list) where it would be.
            var chain = new List<RectTransform>();
            for (var t = b.transform; t is not null && !ReferenceEquals(t, scroll.content.transform); t = t.parent)
                if (t.gameObject.GetComponent<RectTransform>() is { } r) chain.Add(r);
            // The chain was gathered from the button upwards, so it is walked backwards to place
            // parents before children: [button, row] places row, then button.
            for (int i = chain.Count - 1; i >= 0; i--) ui.PlaceNow(chain[i]);
            scroll.ScrollToChild(brt);
            ui.Layout(); // scrolling may show items the list had hidden
            // The layout above can shift the item once hidden ones appear, so the first scroll may
            // be slightly off; this one aims at the settled position.
            scroll.ScrollToChild(b.GetComponent<RectTransform>());
            ui.Layout();
        }
        if (inner is null) { ClickButton(ctx, b, $"{screenName} item {index}"); return; }
        // The item's button serves as the root of the search, so only buttons on or under it can
        // match "inner".
        ClickButton(ctx, FindButton(b, inner), $"{screenName} item {index} {inner}");
    }

    static void Slide(ScenarioContext ctx, string screenName, string field, float value)
    {
        var screen = FindScreen(screenName);
        var f = screen.GetType().GetField(field, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
                ?? throw new StepFailedException($"screen {screenName} has no field '{field}'");
        var slider = f.GetValue(screen) switch
        {
            Slider s => s,
            GameObject g => g ? g.GetComponent<Slider>() : null,
            Component c => c ? c.GetComponent<Slider>() : null,
            _ => null,
        } ?? throw new StepFailedException($"{screenName}.{field} holds no slider");
        string what = $"{screenName}.{field}";
        if (!slider.gameObject.activeInHierarchy) throw new StepFailedException($"{what} is not shown");
        if (!slider.IsInteractable()) throw new StepFailedException($"{what} is not interactable");
        var ui = Ui(ctx);
        var canvas = UISystem.CanvasOf(slider);
        // Both points are normalized positions along the slider, so a value of 0.5 aims at its
        // middle whatever range the slider has.
        Vector2 from = ui.CanvasToScreen(canvas, slider.CanvasPointOf(slider.normalizedValue));
        Vector2 to = ui.CanvasToScreen(canvas, slider.CanvasPointOf(value));
        // Only the starting point is tested, because the drag goes to whatever lies under the
        // pointer at the press. The handler sought is the drag one, not the click one.
        var hit = ui.Raycast(from);
        if (!ReferenceEquals(UISystem.FindHandler<IDragHandler>(hit), slider.gameObject))
            throw new StepFailedException($"{what} is covered by '{(hit is null ? "nothing that takes the pointer" : hit.name)}'");
        // The order matters: the pointer must be on the handle before the press, and the release
        // must come last or later steps would find it still held. The halfway move makes it a drag
        // in two moves, such as x 100, 200, 300.
        ui.PointerMove(from);
        ui.PointerDown();
        ui.PointerMove(Vector2.Lerp(from, to, 0.5f));
        ui.PointerMove(to);
        ui.PointerUp();
    }
}
