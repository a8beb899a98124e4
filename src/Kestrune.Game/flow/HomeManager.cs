using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Game;

/// <summary>A scroll bar value 0..1 the garage camera reads.</summary>
public interface IScrollValue { float value { get; } }

/// <summary>The home scene's camera and garage platform.</summary>
public class HomeManager : Component
{
    public static HomeManager ins;

    public GameObject objGarage;
    public Transform cameraHolder;
    public IScrollValue verticalScrollBar, hozironalScrollBar;
    public Transform transCam;
    public Transform transHome, transGarage;

    /// <summary>Moves the camera between anchor poses; the tween layer supplies the motion.</summary>
    public static Action<Transform, Transform, float> MoveCamera = static (cam, target, seconds) =>
    {
        cam.localPosition = target.localPosition;
        cam.localRotation = target.localRotation;
    };

    protected override void Awake() => ins = this;

    protected override void Start()
    {
        if (!GameManager.ins) Runtime.Current.Scenes.LoadScene(Constant.SCENE_LOADING);
    }

    protected override void LateUpdate()
    {
        if (cameraHolder is null) return;
        float v = verticalScrollBar?.value ?? 0f, h = hozironalScrollBar?.value ?? 0f;
        cameraHolder.localEulerAngles = new Vector3(v * 20f, h * -10000f, 0f);
    }

    public void ChangeCameraGarage() { if (transCam is not null && transGarage is not null) MoveCamera(transCam, transGarage, 0.5f); }
    public void ChangeCameraHome() { if (transCam is not null && transHome is not null) MoveCamera(transCam, transHome, 0.5f); }
}
