/*
 * Averages the frame time and shows it in a text label on a canvas of its own. Start builds canvas
 * and label under this component's object, Update folds the newest frame into the average, and
 * LateUpdate sizes and rewrites the label from it. Nothing is written until the average is above
 * zero, which also keeps the rate's division finite.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Toolkit;

/// <summary>Frame time and rate in the top-left corner, smoothed over about ten frames.</summary>
public class FPSDisplay : Component
{
    public float deltaTime;

    Canvas _canvas;
    RectTransform _rt;
    Text _label;
    /// <summary>
    /// No reading is negative, so -1 forces the first text.
    /// </summary>
    int _shownTenthsMs = -1, _shownFps = -1;

    public static string Format(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);

    protected override void Start()
    {
        var root = new GameObject("FPSDisplay Canvas");
        root.transform.SetParent(transform, false);
        root.AddComponent<RectTransform>();
        _canvas = root.AddComponent<Canvas>();
        _canvas.sortingOrder = 3001;
        var label = new GameObject("Label");
        label.transform.SetParent(root.transform, false);
        _rt = label.AddComponent<RectTransform>();
        _rt.anchorMin = _rt.anchorMax = new Vector2(0, 1);
        _rt.pivot = new Vector2(0, 1);
        _label = label.AddComponent<Text>();
        _label.alignment = TextAnchor.UpperLeft;
        _label.color = Color4.White;
        _label.outlineWidth = 2;
    }

    /// <summary>
    /// Closes a tenth of the gap per frame: from 0, steady 20 ms frames give 2, then 3.8, then 5.42
    /// ms.
    /// </summary>
    protected override void Update() => deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;

    protected override void LateUpdate()
    {
        if (_label is null || deltaTime <= 0) return;
        float sf = _canvas.scaleFactor > 0 ? _canvas.scaleFactor : 1f;
        int w = Screen.width, h = Screen.height;
        // Dividing by the scale offsets the canvas scaling; the integer division comes first, so
        // height 1080 gives 21.
        _rt.sizeDelta = new Vector2(w / sf, 2 * h / 100 / sf);
        _label.fontSize = 2 * w / 100 / sf;
        // Only a changed read-out makes a new text.
        int tenths = (int)MathF.Round(deltaTime * 10000f), fps = (int)MathF.Round(1f / deltaTime);
        if (tenths == _shownTenthsMs && fps == _shownFps) return;
        _shownTenthsMs = tenths; _shownFps = fps;
        _label.text = Format(deltaTime);
    }
}
