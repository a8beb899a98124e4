/*
 * Polls the touch input on the same object every frame and, only when its pressed state flips,
 * recolours the face and ring and scales the visual; Start captures the resting colours that a
 * release restores.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Play;

namespace Kestrune.Game.Screens.Run;

/// <summary>Lights a drive pad up while it is pressed, whatever presses it (pointer, key or script).</summary>
public class DrivePadLight : Component
{
    public Image face, ring;
    public Transform visual;
    TarvixTouchInput _input;
    Color4 _faceColor, _ringColor;
    /// <summary>
    /// Matches neither 0 nor 1, so the first Update with an input applies a look even when
    /// unpressed.
    /// </summary>
    int _state = -1;

    protected override void Start()
    {
        _input = GetComponent<TarvixTouchInput>();
        if (face) _faceColor = face.color;
        if (ring) _ringColor = ring.color;
    }

    protected override void Update()
    {
        if (!_input) return;
        int s = _input.buttonPressed ? 1 : 0;
        if (s == _state) return;
        _state = s;
        if (face) face.color = s == 1 ? _faceColor.WithAlpha(1f).Shade(0.18f) : _faceColor;
        if (ring) ring.color = s == 1 ? new Color4(1, 1, 1, 0.75f) : _ringColor;
        if (visual) visual.localScale = new Vector3(s == 1 ? 0.92f : 1f);
    }
}
