/*
 * Opens a real window, lays out a gallery of the game's interface pieces and saves it as a
 * picture. Run prepares the runtime, scene, window and default font, calls Build once, then draws
 * 30 frames before the screenshot. Build places everything by fixed coordinates, most of them
 * measured from the top-left corner with y negative downwards. The exit code is 0 for a saved
 * picture, 1 for a failed screenshot and 2 when there is no display.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;
using Kestrune.Game.Play;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;

namespace Kestrune.Bench;

/// <summary>Opens a window, draws a gallery of the game's UI pieces and saves it as a PNG (needs a display).</summary>
sealed class UiShowcase : IBenchMode
{
    public string Name => "ui-showcase";
    public string Description => "window: icons, buttons, pop-up, slider, list and timers; saves ui-showcase.png (or the path given)";

    public int Run(string[] args)
    {
        string path = args.Length > 0 ? args[0] : "ui-showcase.png";
        // Checked before anything is created; the separate code lets a script tell a machine
        // without a display from a failed screenshot.
        if (!WindowHost.DisplayAvailable()) { Console.Error.WriteLine("ui-showcase needs a display (try xvfb-run)"); return 2; }
        using var rt = new Runtime(1);
        rt.Scenes.Register("Showcase", _ => { });
        rt.Scenes.LoadSceneNow("Showcase");
        // Declared after the runtime, so it is disposed first, while the runtime it was given
        // still exists.
        using var host = new WindowHost(rt, 1600, 900, null, "Kestrune UI");
        // Fills in the font only if none is set, and does so before Build creates any text.
        UISystem.For(Runtime.Current).DefaultFont ??= UiStyle.Body;
        Build();
        // Several frames rather than one, so that layout and start-up callbacks have run before
        // the picture is taken.
        for (int i = 0; i < 30; i++) host.Frame();
        bool ok = host.Screenshot(path, out var err);
        Console.WriteLine(ok ? $"ui-showcase: wrote {Path.GetFullPath(path)}" : $"ui-showcase: {err}");
        return ok ? 0 : 1;
    }

    static void Build()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.transform;
        Backdrop(root, UiStyle.Deep, UiStyle.Night);

        // Icons in two rows.
        var icons = UiIcons.All.ToArray();
        for (int i = 0; i < icons.Length; i++)
        {
            // Eleven tiles to a row, 130 apart: icon 13 goes to row 1, column 2, at x = 300, y =
            // -170.
            int row = i / 11, col = i % 11;
            var tile = Panel(root, "Tile" + i, UiStyle.Panel, 22, UiStyle.Deep);
            tile.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(40 + col * 130, -40 - row * 130), new Vector2(116, 116), new Vector2(0, 1));
            // Height is fixed at 84 and width follows the sprite's aspect, so wide icons are not
            // squeezed.
            Icon(tile.transform, "Icon", icons[i], 84).GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84 * icons[i].aspect, 84));
        }
        for (int i = 0; i < 6; i++)
        {
            // Falls back to the general car icon when a sprite cannot be loaded, so the slot is
            // still filled.
            var s = Resources.Load<Sprite>($"icons/car_{i + 1}_1") ?? UiIcons.Car;
            Icon(root, "CarIcon" + i, s, 70).GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(1490 + (i % 3) * 140, -50 - (i / 3) * 110), new Vector2(98, 70), new Vector2(0, 1));
        }

        // Buttons of every kind, one disabled.
        var kinds = Enum.GetValues<UiStyle.ButtonKind>();
        // Both arrays are indexed by position in the ButtonKind enum. They hold six entries each,
        // so a seventh kind would throw until an icon and a label are added here.
        var sprites = new[] { UiIcons.Play, UiIcons.Home, UiIcons.Replay, UiIcons.Close, UiIcons.Coin, UiIcons.Settings };
        string[] labels = { "PLAY", "HOME", "REPLAY", "QUIT", "BUY 500", "SETTINGS" };
        for (int i = 0; i < kinds.Length; i++)
        {
            var b = Button(root, "Btn" + i, labels[i], sprites[i], kinds[i], new Vector2(340, 120), 52);
            // Three buttons to a row, 370 apart and 150 down: the sixth stands at x = 780, y =
            // -480.
            b.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(40 + (i % 3) * 370, -330 - (i / 3) * 150), new Vector2(340, 120), new Vector2(0, 1));
            // Shows the disabled look on the sixth button, the one labelled SETTINGS.
            if (i == 5) b.interactable = false;
        }
        // The pivot is changed on the parent of what Counter returns, so that the given position
        // means the top-left corner, as for the other pieces.
        Counter(root, "Coins", UiIcons.Coin, "12,450", new Vector2(0, 1), new Vector2(60, -660), 320).transform.parent.GetComponent<RectTransform>().pivot = new Vector2(0, 1);
        Counter(root, "Stars", UiIcons.Star, "42", new Vector2(0, 1), new Vector2(420, -660), 240).transform.parent.GetComponent<RectTransform>().pivot = new Vector2(0, 1);
        var sl = Slider(root, "Music", new Vector2(500, 36), 0.65f);
        sl.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(760, -680), new Vector2(500, 36), new Vector2(0, 1));
        for (int i = 0; i < 3; i++)
        {
            var ring = Panel(root, "Timer" + i, UiStyle.Gold, 0);
            // Three stages of a countdown: fills of 0.25, 0.55 and 0.85, with the numbers 3, 2 and
            // 1 inside.
            ring.type = ImageType.Filled; ring.fillMethod = FillMethod.Radial360; ring.fillAmount = 0.25f + 0.3f * i; ring.ringThickness = 16;
            ring.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(60 + i * 150, -800), new Vector2(120, 120), new Vector2(0, 1));
            var num = Title(ring.transform, "N", (3 - i).ToString(), 64);
            num.GetComponent<RectTransform>().Stretch();
        }
        var body = Label(root, "Para", "Reach the finish line before the timer runs out. Coins you pick up are counted a second later, and checkpoints let you revive where you fell.", 32, UiStyle.Body, UiStyle.TextMuted, TextAnchor.UpperLeft);
        // Lets the sentence break into lines within the 660-wide box set below.
        body.wrap = true;
        body.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(560, -790), new Vector2(660, 200), new Vector2(0, 1));

        // A pop-up with a list on the right.
        var screen = Node("Popup", root).At(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(640, 720), new Vector2(1, 0));
        var card = Popup(screen.transform, "LEVELS", new Vector2(600, 640), out _);
        // Switches off the pop-up's dimming layer, which would otherwise darken the gallery. It is
        // found by name beside the card, so renaming "Dim" in Popup breaks this call.
        card.transform.parent.Find("Dim").gameObject.SetActive(false);
        // Items must go under content, the node the list hands back. Twenty-four cells of 150 by
        // 150 need twice the area of the 540 by 500 view, so the list runs past its edge.
        List(card.transform, "List", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(540, 500), new Vector2(150, 150), out var content, out _);
        for (int i = 0; i < 24; i++)
        {
            var item = Node("Level" + i, content.transform);
            // The first seven items take the blue, unlocked look; the rest are pale and get a lock
            // below.
            var face = Panel(item.transform, "Face", i < 7 ? UiStyle.Blue : UiStyle.PanelLight, 22, i < 7 ? UiStyle.BlueDeep : UiStyle.Panel);
            face.GetComponent<RectTransform>().Stretch();
            Title(item.transform, "N", (i + 1).ToString(), 64).GetComponent<RectTransform>().At(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(140, 80));
            // Unlocked items show one to three filled stars in turn: item 0 has one, item 1 two,
            // item 2 three, item 3 one again.
            if (i >= 7) Icon(item.transform, "Lock", UiIcons.Lock, 44).GetComponent<RectTransform>().At(new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(44, 44));
            else for (int s = 0; s < 3; s++) Icon(item.transform, "Star" + s, s <= i % 3 ? UiIcons.Star : UiIcons.StarEmpty, 36).GetComponent<RectTransform>().At(new Vector2(0.5f, 0.2f), new Vector2((s - 1) * 38, 0), new Vector2(36, 36));
            // The face is the graphic the button acts on, so state changes show on the tile and
            // not on its number or stars.
            item.gameObject.AddComponent<Button>().targetGraphic = face;
        }
    }
}
