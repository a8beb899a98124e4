using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;

namespace Kestrune.Game.Play;

/// <summary>
/// Tab switches the level's view: the follow camera, then the chase camera's three presets, then back.
/// While the chase camera shows, it cycles its own presets on Tab; this only notices when it wraps round.
/// </summary>
public class CameraViews : Component
{
    public Camera followCamera;
    public cameraController chase;
    int _lastIndex = -1;

    public bool ChaseShown => chase && chase.gameObject.activeSelf;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Tab) || !chase || !followCamera) return;
        if (!ChaseShown)
        {
            chase.locationIndicator = 0;
            _lastIndex = 0;
            var cam = chase.transform;
            cam.position = followCamera.transform.position;
            cam.rotation = followCamera.transform.rotation;
            chase.gameObject.SetActive(true);
            followCamera.enabled = false;
            return;
        }
        // The chase camera has already stepped its preset in this frame's physics steps.
        if (chase.locationIndicator == 0 && _lastIndex != 0) ShowFollow();
        else _lastIndex = chase.locationIndicator;
    }

    void ShowFollow()
    {
        chase.gameObject.SetActive(false);
        followCamera.enabled = true;
        _lastIndex = -1;
    }
}
