using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Toolkit;

/// <summary>
/// A small draggable window with the measured frame rate, tinted green (30 and up), red (above 10) or yellow.
/// The rate is the mean of time scale / frame time over each <see cref="frequency"/> seconds.
/// </summary>
public class HUDFPS : Component, IDragHandler
{
    /// <summary>Window position and size in screen pixels (top-left origin); moved by dragging.</summary>
    public UIRect startRect = new(10, 10, 75, 50);
    public bool updateColor = true;
    public bool allowDrag = true;
    public float frequency = 0.5f;
    public int nbDecimal = 1;
    public float accum;
    public int frames;
    public Color4 color = Color4.White;
    public string sFPS = "";

    public static readonly Color4 Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1), Yellow = new(1, 0.92156863f, 0.015686275f, 1);

    Canvas _canvas;
    RectTransform _window;
    Text _label;
    Image _back;

    public static Color4 ColorFor(float rate) => rate >= 30 ? Green : rate > 10 ? Red : Yellow;

    public static string Format(float rate, int decimals) =>
        rate.ToString("F" + Math.Clamp(decimals, 0, 10), CultureInfo.InvariantCulture);

    protected override void Start()
    {
        BuildWindow();
        StartCoroutine(FPS());
    }

    protected override void Update()
    {
        // A paused game has no frame time to divide by; such frames measure nothing.
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        frames++;
        accum += Time.timeScale / dt;
    }

    /// <summary>One measurement: the mean rate since the last one, its text and tint.</summary>
    public void Measure()
    {
        if (frames > 0)
        {
            float rate = accum / frames;
            sFPS = Format(rate, nbDecimal);
            color = ColorFor(rate);
        }
        accum = 0; frames = 0;
        if (_label is not null) _label.text = sFPS + " FPS";
    }

    IEnumerator FPS()
    {
        while (true)
        {
            Measure();
            yield return Yielders.Get(frequency);
        }
    }

    protected override void LateUpdate()
    {
        if (_window is null) return;
        float sf = _canvas.scaleFactor > 0 ? _canvas.scaleFactor : 1f;
        _window.anchoredPosition = new Vector2(startRect.x / sf, -startRect.y / sf);
        _window.sizeDelta = new Vector2(startRect.width / sf, startRect.height / sf);
        var tint = updateColor ? color : Color4.White;
        _label.color = tint;
        _label.fontSize = 26 / sf;
        _back.outlineColor = tint;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!allowDrag) return;
        // Pointer deltas come in canvas units with y up; the window keeps screen pixels with y down.
        startRect.x += e.delta.X * e.scaleFactor;
        startRect.y -= e.delta.Y * e.scaleFactor;
    }

    void BuildWindow()
    {
        var root = new GameObject("HUDFPS Canvas");
        root.transform.SetParent(transform, false);
        root.AddComponent<RectTransform>();
        _canvas = root.AddComponent<Canvas>();
        _canvas.sortingOrder = 3000;

        var win = new GameObject("Window");
        win.transform.SetParent(root.transform, false);
        _window = win.AddComponent<RectTransform>();
        _window.anchorMin = _window.anchorMax = new Vector2(0, 1);
        _window.pivot = new Vector2(0, 1);
        _back = win.AddComponent<Image>();
        _back.color = new Color4(0, 0, 0, 0.6f);
        _back.cornerRadius = 6;
        _back.outlineWidth = 2;
        // Dragging from anywhere in the window moves it.
        var drag = win.AddComponent<HUDFPSDrag>();
        drag.owner = this;

        var label = new GameObject("Label");
        label.transform.SetParent(win.transform, false);
        label.AddComponent<RectTransform>().Stretch();
        _label = label.AddComponent<Text>();
        _label.alignment = TextAnchor.MiddleCenter;
    }
}

/// <summary>Forwards drags on the window to its <see cref="HUDFPS"/>.</summary>
public sealed class HUDFPSDrag : Component, IDragHandler
{
    public HUDFPS owner;
    public void OnDrag(PointerEventData e) => owner?.OnDrag(e);
}
