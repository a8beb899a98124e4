/*
 * Moves the home scene's camera in two independent ways. LateUpdate turns the camera holder from
 * two scroll bars, while the ChangeCamera methods tween the camera itself to the home or garage
 * anchor through MoveCamera. Start redirects to the loading scene when the game manager does not
 * exist yet.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Tween;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Flow;

/// <summary>The home scene's camera and garage platform.</summary>
public class HomeManager : Component
{
    public static HomeManager ins;

    public GameObject objGarage;
    public Transform cameraHolder;
    public Kestrune.Engine.UI.Scrollbar verticalScrollBar, hozironalScrollBar;
    public Transform transCam;
    public Transform transHome, transGarage;

    /// <summary>Tweens the camera to an anchor pose: position and rotation (the shortest way), default ease.</summary>
    internal static void MoveCamera(Transform cam, Transform target, float seconds)
    {
        // Earlier tweens on this camera must end first, or two moves would pull it toward
        // different anchors. The anchor's local pose becomes the camera's local pose, so both need
        // equivalent parent frames to coincide.
        Tweens.Kill(cam);
        Tweens.MoveLocal(cam, target.localPosition, seconds);
        Tweens.RotateLocal(cam, target.localEulerAngles, seconds);
    }

    protected override void Awake() => ins = this;

    protected override void Start()
    {
        if (!GameManager.ins) Runtime.Current.Scenes.LoadScene(Constant.SCENE_LOADING);
    }

    protected override void LateUpdate()
    {
        if (cameraHolder is null) return;
        float v = verticalScrollBar ? verticalScrollBar.value : 0f, h = hozironalScrollBar ? hozironalScrollBar.value : 0f;
        // A vertical value of 0.5 tilts by 10 degrees; a horizontal value of 0.1 turns by -1000
        // degrees, nearly three full turns. A missing bar counts as 0.
        cameraHolder.localEulerAngles = new Vector3(v * 20f, h * -10000f, 0f);
    }

    public void ChangeCameraGarage() { if (transCam is not null && transGarage is not null) MoveCamera(transCam, transGarage, 0.5f); }
    public void ChangeCameraHome() { if (transCam is not null && transHome is not null) MoveCamera(transCam, transHome, 0.5f); }
}
