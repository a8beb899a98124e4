using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;

namespace Kestrune.Game.Play;

/// <summary>
/// The camera action (Tab, pad Y) switches the level's view: the follow camera, then the chase camera's
/// three presets, then back. This is the one reader of the action in a level; the chase camera is told
/// not to read it.
/// </summary>
public class CameraViews : Component
{
    public Camera followCamera;
    public cameraController chase;

    public bool ChaseShown => chase && chase.gameObject.activeSelf;

    protected override void Start()
    {
        if (chase) chase.readsCameraAction = false;
    }

    protected override void Update()
    {
        if (!Input.GetActionDown(InputAction.Camera) || !chase || !followCamera) return;
        chase.readsCameraAction = false;
        if (!ChaseShown)
        {
            chase.locationIndicator = 0;
            var cam = chase.transform;
            cam.position = followCamera.transform.position;
            cam.rotation = followCamera.transform.rotation;
            chase.gameObject.SetActive(true);
            followCamera.enabled = false;
            return;
        }
        if (chase.cameraPos.Length > 0 && chase.locationIndicator >= chase.cameraPos.Length - 1) ShowFollow();
        else chase.cycleCamera();
    }

    void ShowFollow()
    {
        chase.gameObject.SetActive(false);
        followCamera.enabled = true;
    }
}
