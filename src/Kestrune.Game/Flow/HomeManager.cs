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

    public void ChangeCameraGarage() { _inGarage = true; if (transCam is not null && transGarage is not null) MoveCamera(transCam, transGarage, 0.5f); }
    public void ChangeCameraHome() { _inGarage = false; if (transCam is not null && transHome is not null) MoveCamera(transCam, transHome, 0.5f); }

    bool _inGarage;
    readonly List<MeshRenderer> _scratch = new();

    /// <summary>
    /// Moves the garage view so the display car fits the room the garage screen leaves it: a viewport rectangle
    /// (0..1 from the bottom-left). The view keeps its angle; it steps sideways, up and back until the car's
    /// bounding sphere, seen from any side the player turns it to, lies inside the room.
    /// </summary>
    public void FrameGarage(GameObject car, Vector2 roomMin, Vector2 roomMax)
    {
        if (transGarage is null || transCam is null || car is null) return;
        _cam ??= transCam.gameObject.GetComponent<Camera>();
        if (_cam is null) return;
        FitCamera();
        var (center, radius) = ModelPictures.Bounds(car, _scratch);
        // The view turns about the platform's axis: a sphere on that axis holds the car from every side.
        radius += new Vector2(center.X, center.Z).Length();
        center = new Vector3(0, center.Y, 0);
        float aspect = (float)Math.Max(1, Screen.width) / Math.Max(1, Screen.height);
        _garagePitch ??= transGarage.localEulerAngles.X;
        var view = GarageView(_garagePitch.Value, center, radius, _cam.fieldOfView, aspect, roomMin, roomMax);
        if (view is not { } v) return;
        transGarage.localPosition = v.position;
        transGarage.localEulerAngles = new Vector3(v.pitch, 0, 0);
        if (!_inGarage) return;
        // Already there: follow the room; on the way there: head for the new pose.
        if (Tweens.IsTweening(transCam)) MoveCamera(transCam, transGarage, 0.3f);
        else { transCam.localPosition = v.position; transCam.localRotation = transGarage.localRotation; }
    }

    float? _garagePitch;

    /// <summary>
    /// Where the view stands, and how far it looks down, to show the sphere inside the room as if looking at it
    /// <paramref name="pitch"/> degrees down; null when the room is empty. A room off to one side moves the view
    /// sideways; one high or low in the window tilts it, so the floor stays below whatever the window's shape.
    /// </summary>
    public static (Vector3 position, float pitch)? GarageView(float pitch, Vector3 center, float radius, float verticalFov, float aspect, Vector2 roomMin, Vector2 roomMax)
    {
        float ex = roomMax.X - roomMin.X, ey = roomMax.Y - roomMin.Y; // the room's half extents in -1..1 units
        if (ex <= 0.01f || ey <= 0.01f) return null;
        float th = MathF.Tan(verticalFov * MathEx.Deg2Rad * 0.5f), tw = th * aspect;
        float nx = roomMin.X + roomMax.X - 1, ny = roomMin.Y + roomMax.Y - 1; // its centre in -1..1
        // the tangent of the half angle the room spans, on its tighter side, with a little air
        float t = MathF.Min(tw * ex, th * ey) * 0.92f;
        float d = radius * MathF.Sqrt(1 + 1 / (t * t));
        float tilt = pitch + MathF.Atan(ny * th) * MathEx.Rad2Deg;
        var rotation = Quaternion.CreateFromYawPitchRoll(0, tilt * MathEx.Deg2Rad, 0);
        var ray = Vector3.Normalize(Vector3.Transform(new Vector3(nx * tw, ny * th, 1), rotation));
        return (center - ray * d, tilt);
    }
}
