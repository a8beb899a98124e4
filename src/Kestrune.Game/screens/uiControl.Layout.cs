/*
 * Builds the in-level overlay in code: a level pill and pause button at the top, five drive
 * buttons in the lower corners and a speed read-out between them. Layout places everything under
 * this screen's transform and stores the buttons DrivePad returns in the btn_ fields, where the
 * drive controls find them. DrivePad separates the touch area from the visuals, so a press is
 * taken by the root and shown by its children.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Play;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens;

public partial class uiControl
{
    protected override void Layout()
    {
        var t = transform;
        var level = Panel(t, "LevelPill", Night.WithAlpha(0.72f), 40);
        // With raycastTarget off, the pill does not take touches meant for what lies beneath it.
        level.outlineWidth = 3; level.outlineColor = Stroke.WithAlpha(0.7f); level.raycastTarget = false;
        // Anchor and pivot are both top centre, so the pill's upper edge sits 36 units below the
        // top of the screen.
        level.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(360, 86), new Vector2(0.5f, 1));
        var lt = Label(level.transform, "Level", "LEVEL 1", 58, UiStyle.Title, TextMain);
        lt.GetComponent<RectTransform>().Stretch();
        lt.gameObject.AddComponent<LevelLabel>();
        IconButton(t, "btnPause", UiIcons.Pause, ButtonKind.Dark, 110).GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-50, -36), new Vector2(110, 110), new Vector2(1, 1));

        // The drive pad: steering bottom-left, throttle, brake and nitro bottom-right.
        btn_Left = DrivePad("btn_Left", UiIcons.ArrowLeft, ButtonKind.Dark, new Vector2(0, 0), new Vector2(70, 60), 190);
        btn_Right = DrivePad("btn_Right", UiIcons.ArrowRight, ButtonKind.Dark, new Vector2(0, 0), new Vector2(290, 60), 190);
        btn_Up = DrivePad("btn_Up", UiIcons.ArrowUp, ButtonKind.Primary, new Vector2(1, 0), new Vector2(-70, 60), 190);
        btn_Down = DrivePad("btn_Down", UiIcons.ArrowDown, ButtonKind.Danger, new Vector2(1, 0), new Vector2(-290, 60), 170);
        btn_Handbrake = DrivePad("btn_Handbrake", UiIcons.Nitro, ButtonKind.Accent, new Vector2(1, 0), new Vector2(-90, 290), 150);

        // Speed read-out, bottom centre; the car writes km/h into "txtSpeed".
        var speed = Panel(t, "SpeedPill", Night.WithAlpha(0.72f), 40);
        speed.outlineWidth = 3; speed.outlineColor = Stroke.WithAlpha(0.7f); speed.raycastTarget = false;
        speed.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 120), new Vector2(0.5f, 0));
        // The object name matters here: the car looks for it to write the speed, so renaming it
        // breaks the read-out.
        var st = Label(speed.transform, "txtSpeed", "0", 76, UiStyle.Title, TextMain);
        // The number is shifted left and the unit right of centre so that both fit in the 300 wide
        // pill.
        st.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(180, 110));
        var unit = Label(speed.transform, "Unit", "KM/H", 34, UiStyle.Title, TextMain.WithAlpha(0.7f));
        unit.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(90, -14), new Vector2(100, 50));
    }


    /// <summary>
    /// One translucent round drive button; the drive controls put their press state on it.
    /// </summary>
    GameObject DrivePad(string name, Sprite icon, ButtonKind kind, Vector2 corner, Vector2 pos, float size)
    {
        var root = Node(name, transform);
        root.At(corner, pos, new Vector2(size, size));
        var hit = root.gameObject.AddComponent<Image>();
        // The root image is fully transparent and exists to catch touches over the whole square,
        // corners included; ring and face have raycasts off.
        hit.color = Color4.Clear;
        var visual = Full("Visual", root.transform);
        var (top, bottom) = ButtonColors(kind);
        var ring = Panel(visual.transform, "Ring", new Color4(1, 1, 1, 0.22f), size * 0.5f);
        ring.raycastTarget = false; ring.GetComponent<RectTransform>().Stretch();
        // The face is inset 6 units on each side and its radius shrinks by the same 6, keeping it
        // concentric with the ring. At size 190 the ring has radius 95 and the face is 178 wide
        // with radius 89, so both stay round.
        var face = Panel(visual.transform, "Face", top.WithAlpha(0.72f), size * 0.5f - 6, bottom.WithAlpha(0.72f));
        face.raycastTarget = false;
        var frt = face.GetComponent<RectTransform>().Stretch();
        frt.offsetMin = new Vector2(6, 6); frt.offsetMax = new Vector2(-6, -6);
        var ic = Icon(visual.transform, "Icon", icon, size * 0.5f);
        ic.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f));
        var scaler = root.gameObject.AddComponent<ButtonScaler>();
        var trig = root.gameObject.AddComponent<EventTrigger>();
        // Press and release both go to the scaler, so every press animation is undone when the
        // pointer lifts.
        trig.onPointerDown.AddListener(scaler.OnTrigger);
        trig.onPointerUp.AddListener(scaler.OnExit);
        return root.gameObject;
    }
}
