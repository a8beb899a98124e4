using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Game.Toolkit;

/// <summary>
/// Development builds only: F3 shows and hides the two frame-rate overlays (the window and the corner read-out).
/// </summary>
public sealed class FrameRateOverlays : Component
{
    GameObject _overlays;

    public bool shown => _overlays is not null && _overlays.activeSelf;

    protected override void Update()
    {
        if (!Application.isDevelopmentBuild || !Input.GetActionDown(InputAction.FrameRateOverlay)) return;
        Toggle();
    }

    public void Toggle()
    {
        if (_overlays is null)
        {
            _overlays = new GameObject("FrameRateOverlays");
            _overlays.transform.SetParent(transform, false);
            _overlays.AddComponent<HUDFPS>();
            _overlays.AddComponent<FPSDisplay>();
            return;
        }
        _overlays.SetActive(!_overlays.activeSelf);
    }
}
