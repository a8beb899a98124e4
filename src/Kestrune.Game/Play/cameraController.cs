using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play;

/// <summary>A chase camera with three preset distances behind the vehicle tagged "Player"; the camera action (Tab) cycles them.</summary>
public class cameraController : Component
{
    public float fieldOfView = 68f;
    public GameObject atachedVehicle;
    public int locationIndicator = 1;
    public Camera camera;
    public float bias;
    public float smoothTime = 0.5f;
    public float smoothTimemin = 0.5f;
    public float max = 0.9f;
    public Vector3 newPos;
    public Transform target;
    public float bandEffect = 300f;
    public Vector2[] cameraPos = Array.Empty<Vector2>();
    /// <summary>False when something else owns the camera action and calls <see cref="cycleCamera"/> itself.</summary>
    public bool readsCameraAction = true;
    int _lastCycleFrame = -1;

    protected override void Start()
    {
        // behind and over the focus (above the roof): a low chase, a high chase, a long view down the road
        cameraPos = new[] { new Vector2(5.5f, 0.6f), new Vector2(8f, 2.2f), new Vector2(10f, 4.5f) };
        camera = GetComponent<Camera>();
        atachedVehicle = FindWithTag("Player");
        target = atachedVehicle ? atachedVehicle.transform.Find("focus") : null;
        if (camera) camera.fieldOfView = fieldOfView;
    }

    static GameObject FindWithTag(string tag)
    {
        foreach (var t in Runtime.Current.FindAll<Transform>())
            if (t.gameObject.CompareTag(tag)) return t.gameObject;
        return null;
    }

    protected override void FixedUpdate() => updateCam();

    public void updateCam()
    {
        // Several physics steps can run in one frame; the key press counts once.
        if (readsCameraAction && Input.GetActionDown(InputAction.Camera) && _lastCycleFrame != Time.frameCount) { _lastCycleFrame = Time.frameCount; cycleCamera(); }
        if (target is null || !target || cameraPos.Length == 0) return;
        var preset = cameraPos[Math.Clamp(locationIndicator, 0, cameraPos.Length - 1)];
        newPos = target.position - target.forward * preset.X + target.up * preset.Y;
        transform.position = newPos * (1f - smoothTime) + transform.position * smoothTime;
        transform.LookAt(target.position);
        smoothTime = MathF.Max(bias, smoothTimemin);
    }

    public void cycleCamera()
    {
        if (locationIndicator < cameraPos.Length - 1)
            locationIndicator = locationIndicator < 0 ? 0 : locationIndicator + 1;
        else locationIndicator = 0;
    }
}
