using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;

namespace Kestrune.Game.Play;

/// <summary>
/// One on-screen drive button's press state. Pointer presses, the scenario's press and release steps and
/// the button's input action (keyboard, gamepad, scripted presses) all go through <see cref="ButtonDown"/> and <see cref="ButtonUp"/>.
/// </summary>
public class TarvixTouchInput : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool changeScaleOnPressed;
    public bool buttonPressed;
    public Transform rectTransform;
    public Vector3 initialScale = Vector3.One;
    public float scaleDownMultiplier = 0.85f;

    /// <summary>The input action that presses this button on the desktop (null: pointer only).</summary>
    public InputAction? action;
    bool _keyHeld, _started;

    protected override void Start()
    {
        rectTransform = transform;
        initialScale = transform.localScale;
        _started = true;
    }

    public void ButtonDown()
    {
        buttonPressed = true;
        if (changeScaleOnPressed && _started) rectTransform.localScale = initialScale * scaleDownMultiplier;
    }

    public void OnPointerDown(PointerEventData e) => ButtonDown();
    public void OnPointerUp(PointerEventData e) => ButtonUp();

    public void ButtonUp()
    {
        buttonPressed = false;
        if (changeScaleOnPressed && _started) rectTransform.localScale = initialScale;
    }

    /// <summary>Presses or releases the button as its action goes down or up (safe to call more than once a frame).</summary>
    public void PollKeys()
    {
        // Under a screen that covers the run nothing presses the button, and a press from before is let go;
        // a key still held when it closes presses it again.
        if (UpperServices.Screens?.CoversRun == true)
        {
            if (buttonPressed) ButtonUp();
            _keyHeld = false;
            return;
        }
        bool held = action is { } a && Input.GetAction(a);
        if (held == _keyHeld) return;
        _keyHeld = held;
        if (held) ButtonDown(); else ButtonUp();
    }

    protected override void Update() => PollKeys();
}
