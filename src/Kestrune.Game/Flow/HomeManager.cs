using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Tween;
using Kestrune.Game.Core;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Flow;

/// <summary>The home scene's camera and garage platform.</summary>
public class HomeManager : Component
{
    static readonly RuntimeLocal<HomeManager> s_ins = new();
    public static HomeManager ins { get => s_ins.Value; set => s_ins.Value = value; }

    public GameObject objGarage;
    public Transform cameraHolder;
    public Kestrune.Engine.UI.Scrollbar verticalScrollBar, hozironalScrollBar;
    public Transform transCam;
    public Transform transHome, transGarage;

    /// <summary>Tweens the camera to an anchor pose: position and rotation (the shortest way), default ease.</summary>
    internal static void MoveCamera(Transform cam, Transform target, float seconds)
    {
        Tweens.Kill(cam);
        Tweens.MoveLocal(cam, target.localPosition, seconds);
        Tweens.RotateLocal(cam, target.localEulerAngles, seconds);
    }

    protected override void Awake() => ins = this;

    protected override void Start()
    {
        if (!GameManager.ins) Runtime.Current.Scenes.LoadScene(Constant.SCENE_LOADING);
    }

    /// <summary>The home camera's vertical field of view on a 16:9 window; narrower windows see wider.</summary>
    public float fieldOfView = 50f;
    Camera _cam;

    protected override void LateUpdate()
    {
        FitCamera();
        if (cameraHolder is null) return;
        float v = verticalScrollBar ? verticalScrollBar.value : 0f, h = hozironalScrollBar ? hozironalScrollBar.value : 0f;
        cameraHolder.localEulerAngles = new Vector3(v * 20f, h * -10000f, 0f);
    }

    // Keeps the showroom's width in view on narrow and portrait windows: the horizontal angle never drops below 16:9's.
    void FitCamera()
    {
        if (transCam is null) return;
        _cam ??= transCam.gameObject.GetComponent<Camera>();
        if (_cam is null) return;
        float aspect = (float)Math.Max(1, Screen.width) / Math.Max(1, Screen.height);
        _cam.fieldOfView = VerticalFov(fieldOfView, aspect);
    }

    /// <summary>The vertical angle that shows at least what <paramref name="fov"/> shows on 16:9 at <paramref name="aspect"/>.</summary>
    public static float VerticalFov(float fov, float aspect) => VirtualFollowCamera.VerticalFov(fov, aspect);

    public void ChangeCameraGarage() { if (transCam is not null && transGarage is not null) MoveCamera(transCam, transGarage, 0.5f); }
    public void ChangeCameraHome() { if (transCam is not null && transHome is not null) MoveCamera(transCam, transHome, 0.5f); }
}
