/*
 * Runs the player's car from Update, fed by either the on-screen buttons or the keyboard. Start
 * comes first: it stores the wheel friction, base speed limits and buttons that the frame code
 * relies on. While _canControl is off the car just coasts; otherwise Update measures speed and
 * takes one input path, which calls GoForward, GoReverse, TurnLeft, TurnRight and ThrottleOff.
 * Both paths share the repeating DecelerateCar call and its flag deceleratingCar, so a press must
 * cancel the one and clear the other. Boost, engine volume and camera distance are handled on the
 * touch path.
 */
using System.Numerics;
using Kestrune.Engine.Audio;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play;

/// <summary>
/// The player's car: turns the drive buttons (or the keyboard) into wheel torque, braking and steering,
/// coasts when no pedal is held, boosts with nitro, drives the engine sound and the speed read-out,
/// and applies the track events on trigger entry and on collision.
/// </summary>
public partial class TarvixCarController : Component, ITriggerHandler, ICollisionHandler
{
    public GameObject ObjLight;
    public bool _canControl;
    public Collider[] tireColliders = Array.Empty<Collider>();
    public Rigidbody[] tirerbs = Array.Empty<Rigidbody>();

    public int maxSpeed = 90;
    public int maxReverseSpeed = 45;
    public float accelerationMultiplier = 2;
    public int maxSteeringAngle = 27;
    public float steeringSpeed = 0.5f;
    public int brakeForce = 350;
    public int decelerationMultiplier = 2;
    public int handbrakeDriftMultiplier = 5;
    public Vector3 bodyMassCenter;

    public GameObject frontLeftMesh; public WheelCollider frontLeftCollider;
    public GameObject frontRightMesh; public WheelCollider frontRightCollider;
    public GameObject rearLeftMesh; public WheelCollider rearLeftCollider;
    public GameObject rearRightMesh; public WheelCollider rearRightCollider;

    public bool useEffects;
    public Transform transFx1, transFx2;
    public ParticleSystem RLWParticleSystem, RRWParticleSystem;
    public TrailRenderer RLWTireSkid, RRWTireSkid;

    public bool useUI;
    public Text carSpeedText;

    public bool useSounds;
    public AudioSource carEngineSound, tireScreechSound;
    public float initialCarEngineSoundPitch;

    public bool useTouchControls;
    public GameObject throttleButton, reverseButton, turnRightButton, turnLeftButton, handbrakeButton;
    public TarvixTouchInput throttlePTI, reversePTI, turnRightPTI, turnLeftPTI, handbrakePTI;

    public float carSpeed;
    public bool isDrifting, isTractionLocked;
    public Rigidbody carRigidbody;
    public float steeringAxis;
    public float throttleAxis;
    public float driftingAxis;
    public float localVelocityZ, localVelocityX;
    public bool deceleratingCar;
    public bool touchControlsSetup;

    public WheelFrictionCurve FLwheelFriction, FRwheelFriction, RLwheelFriction, RRwheelFriction;
    public float FLWextremumSlip, FRWextremumSlip, RLWextremumSlip, RRWextremumSlip;

    public float _volumeEngine;
    public bool _isDestroyed;
    public float _steeringAngle;
    public int _originMaxSpeed;
    public float _originAccelerationMultiplier;
    public Transform transCheckPoint;
    public float _timeFx;
    public float _curDistanceFollow = -4.5f;
    /// <summary>Game time at which control went off (finish or death); −1 while driving.</summary>
    float _controlOffSince = -1;
    /// <summary>Coasting steps run so far (one routine at a time makes ten a second while rolling).</summary>
    public int coastingSteps;

    static float Dt => Time.deltaTime;

    protected override void Start()
    {
        PrepareInvoke(nameof(ReleaseAfterFinish));
        PrepareInvoke(nameof(ShowVictory));
        PrepareInvoke(nameof(DecelerateCar));
        PrepareInvoke(nameof(RecoverTraction));
        carRigidbody = GetComponent<Rigidbody>();
        if (carRigidbody) carRigidbody.centerOfMass = bodyMassCenter;

        // All four wheel colliders must be assigned, since they are read without a check. Each
        // starting slip is stored apart from its curve, so it stays known if the curve is changed
        // later.
        FLwheelFriction = frontLeftCollider.sidewaysFriction; FLWextremumSlip = FLwheelFriction.extremumSlip;
        FRwheelFriction = frontRightCollider.sidewaysFriction; FRWextremumSlip = FRwheelFriction.extremumSlip;
        RLwheelFriction = rearLeftCollider.sidewaysFriction; RLWextremumSlip = RLwheelFriction.extremumSlip;
        RRwheelFriction = rearRightCollider.sidewaysFriction; RRWextremumSlip = RRwheelFriction.extremumSlip;

        if (carEngineSound) initialCarEngineSoundPitch = carEngineSound.pitch;

        // The in-level controls may carry the read-out under this name.
        if (useUI && !carSpeedText) carSpeedText = GameObject.Find("txtSpeed")?.GetComponent<Text>();
        if (useUI && carSpeedText) carSpeedText.Reserve(16);
        if (useUI) InvokeRepeating(nameof(CarSpeedUI), 0f, 0.1f);
        else if (carSpeedText) carSpeedText.text = "0";

        if (useSounds) InvokeRepeating(nameof(CarSounds), 0f, 0.1f);
        else
        {
            if (carEngineSound) carEngineSound.Stop();
            if (tireScreechSound) tireScreechSound.Stop();
        }

        if (!useEffects)
        {
            if (RLWParticleSystem) RLWParticleSystem.Stop();
            if (RRWParticleSystem) RRWParticleSystem.Stop();
            if (RLWTireSkid) RLWTireSkid.emitting = false;
            if (RRWTireSkid) RRWTireSkid.emitting = false;
        }

        if (useTouchControls) SetUpTouchButtons();

        _isDestroyed = false;
        if (carEngineSound)
        {
            _volumeEngine = 0.3f;
            carEngineSound.volume = 0.3f;
            carEngineSound.Play();
        }
        // Nitro builds on these two values, and the touch path writes them back on each frame
        // without nitro. A lasting change to maxSpeed or accelerationMultiplier after Start must
        // go into them too, or the next such frame undoes it.
        _originMaxSpeed = maxSpeed;
        _originAccelerationMultiplier = accelerationMultiplier;
        SpawnFx();
    }

    /// <summary>
    /// Buttons from the run screen replace assigned ones, its Nitro button taking the handbrake
    /// slot. This runs once from Start, so the controls must exist by then. Unless all five buttons
    /// carry a TarvixTouchInput, Update falls back to KeyboardInput.
    /// </summary>
    void SetUpTouchButtons()
    {
        if (UpperServices.RunScreens?.Controls is { } ui)
        {
            turnLeftButton = ui.Left; turnRightButton = ui.Right;
            throttleButton = ui.Throttle; reverseButton = ui.Reverse; handbrakeButton = ui.Nitro;
        }
        if (throttleButton && reverseButton && turnRightButton && turnLeftButton && handbrakeButton)
        {
            throttlePTI = throttleButton.GetComponent<TarvixTouchInput>();
            reversePTI = reverseButton.GetComponent<TarvixTouchInput>();
            turnLeftPTI = turnLeftButton.GetComponent<TarvixTouchInput>();
            turnRightPTI = turnRightButton.GetComponent<TarvixTouchInput>();
            handbrakePTI = handbrakeButton.GetComponent<TarvixTouchInput>();
            touchControlsSetup = throttlePTI && reversePTI && turnLeftPTI && turnRightPTI && handbrakePTI;
        }
        if (!touchControlsSetup)
            Log.Warning("Touch controls are not completely set up. You must drag and drop your scene buttons in the TarvixCarController component.");
    }

    protected override void Update()
    {
        if (!_canControl)
        {
            // Set on the first frame without control and then left alone, so it marks when control
            // ended.
            if (_controlOffSince < 0) _controlOffSince = Time.time;
            // One repeating coasting call at a time; it brakes harder the longer control is off (DecelerateCar).
            if (!IsInvoking(nameof(DecelerateCar))) InvokeRepeating(nameof(DecelerateCar), 0f, 0.1f);
            // Kept true so that the first frame after control returns does not start a second
            // DecelerateCar on top of the running one.
            deceleratingCar = true;
            AnimateWheelMeshes();
            if (ObjLight) ObjLight.SetActive(true);
            return;
        }

        _controlOffSince = -1;
        // Circumference times turns per minute gives metres per minute, and 60 / 1000 makes that
        // km/h. A 0.35 m radius at 500 rpm gives about 2.2 * 500 = 1100 m/min, or 66 km/h. Spin or
        // lock of this one wheel shows directly in the result.
        carSpeed = 2f * MathF.PI * frontLeftCollider.radius * frontLeftCollider.rpm * 60f / 1000f;
        var local = transform.InverseTransformDirection(carRigidbody.velocity);
        localVelocityX = local.X;
        localVelocityZ = local.Z;

        // Under an offer that covers the run the car is not driven: keys, pad and pads are let go until it closes.
        _inputBlocked = UpperServices.Screens?.CoversRun == true;
        if (useTouchControls && touchControlsSetup) TouchInput();
        else KeyboardInput();

        AnimateWheelMeshes();
    }

    /// <summary>
    /// Runs on each frame a touch drive button is held, not only the first, so its steps have to
    /// bear repeating.
    /// </summary>
    void DrivePress()
    {
        UpperServices.RunScreens?.Controls?.HideModeSwitch();
        if (ObjLight) ObjLight.SetActive(true);
        // A press in the moment between the finish line and the hand-over must not restart the clock.
        if (IngameManager.ins && !IngameManager.ins.finish) IngameManager.ins.countTimePlay = true;
        CancelInvoke(nameof(DecelerateCar));
        deceleratingCar = false;
    }

    void EngineUp(float limit)
    {
        if (!carEngineSound) return;
        if (!carEngineSound.isPlaying) carEngineSound.Play();
        // The rise is 10 per second, so a 0.02 s frame adds 0.2. The limit is tested before the
        // step, so the volume can end up to one step above it.
        if (_volumeEngine < limit)
        {
            _volumeEngine += 10f * Dt;
            carEngineSound.volume = _volumeEngine;
        }
    }

    bool _inputBlocked;

    void TouchInput()
    {
        // Polling before reading lets a key press count in this same frame, whichever component
        // updates first. PollKeys also releases the buttons under a covering screen, so the pedals
        // need no check of _inputBlocked.
        throttlePTI.PollKeys(); reversePTI.PollKeys(); turnLeftPTI.PollKeys(); turnRightPTI.PollKeys(); handbrakePTI.PollKeys();
        bool up = throttlePTI.buttonPressed, down = reversePTI.buttonPressed, nitro = handbrakePTI.buttonPressed;
        if (up) { DrivePress(); GoForward(); EngineUp(0.5f); }
        if (down) { DrivePress(); GoReverse(); EngineUp(0.6f); }

        int mode = AdsSDK.ins ? AdsSDK.ins.steeringControll : 0;
        if (mode == 0)
        {
            if (turnLeftPTI.buttonPressed) TurnLeft();
            if (turnRightPTI.buttonPressed) TurnRight();
        }
        else if (mode == 1)
        {
            if (!_inputBlocked) SteeringWheelInput.FollowDevices();
            // The axis does not pass through the buttons, so it is blocked here separately. The
            // field holds the axis reading, not degrees: 0.5 with maxSteeringAngle 27 turns the
            // front wheels to 13.5 degrees.
            _steeringAngle = _inputBlocked ? 0f : SteeringWheelInput.GetAxis("Horizontal");
            if (_steeringAngle != 0)
                frontLeftCollider.steerAngle = frontRightCollider.steerAngle = _steeringAngle * maxSteeringAngle;
        }

        if (nitro)
        {
            // Set before GoForward so the boost is in place for it. The top speed comes from the
            // stored value, 90 + 150 = 240 by default, so holding nitro does not stack the bonus.
            accelerationMultiplier = 25;
            maxSpeed = _originMaxSpeed + 150;
            DrivePress();
            GoForward();
            EngineUp(0.5f);
            OnSetStatusFx(true);
            PlayRearFx();
            _timeFx = 0;
            if (_curDistanceFollow > -5.5f)
            {
                // Covers a share of the remaining gap: at 0.02 s the share is 0.03, so -4.5 moves
                // to -4.53. The clamp keeps a frame longer than about 0.67 s from overshooting the
                // goal.
                _curDistanceFollow += (-5.5f - _curDistanceFollow) * Math.Clamp(1.5f * Dt, 0f, 1f);
                if (IngameManager.ins) IngameManager.ins.SetFollowDistance(_curDistanceFollow);
            }
        }
        else
        {
            _timeFx += Dt;
            // The effect outlasts the button by a quarter second, so a quick release and press
            // does not interrupt it.
            if (_timeFx >= 0.25f) OnSetStatusFx(false);
            StopRearFx();
            maxSpeed = _originMaxSpeed;
            accelerationMultiplier = _originAccelerationMultiplier;
            if (_curDistanceFollow < -4.5f)
            {
                _curDistanceFollow += (-4.5f - _curDistanceFollow) * Math.Clamp(1.5f * Dt, 0f, 1f);
                if (IngameManager.ins) IngameManager.ins.SetFollowDistance(_curDistanceFollow);
            }
        }

        // Nitro counts as throttle too, so all three must be up. The engine fades by 1 per second,
        // from 0.5 to 0.3 in about 0.2 s; the test precedes the subtraction, so the volume settles
        // just under 0.3.
        if (!up && !down && !nitro)
        {
            ThrottleOff();
            if (carEngineSound && _volumeEngine >= 0.3f)
            {
                _volumeEngine -= Dt;
                carEngineSound.volume = _volumeEngine;
            }
        }

        if (mode == 0 || mode == 1)
        {
            // Starts coasting once, when the last button is let go; the flag keeps later frames
            // from adding another repeat.
            if (!down && !up && !nitro && !deceleratingCar)
            {
                if (ObjLight) ObjLight.SetActive(false);
                InvokeRepeating(nameof(DecelerateCar), 0f, 0.1f);
                deceleratingCar = true;
            }
            if (mode == 0)
            {
                if (!turnLeftPTI.buttonPressed && !turnRightPTI.buttonPressed && steeringAxis != 0f) ResetSteeringAngle();
            }
            else if (MathF.Abs(_steeringAngle) < 1e-5f && steeringAxis != 0f) ResetSteeringAngle();
        }
    }

    void KeyboardInput()
    {
        // Blocked keys read as released, which sends the car through the usual release steps
        // below: throttle off, coasting, steering reset.
        bool open = !_inputBlocked;
        bool w = open && Input.GetAction(InputAction.Throttle);
        bool s = open && Input.GetAction(InputAction.Reverse);
        bool a = open && Input.GetAction(InputAction.Left);
        bool d = open && Input.GetAction(InputAction.Right);
        bool space = open && Input.GetAction(InputAction.Nitro);
        if (w) { CancelInvoke(nameof(DecelerateCar)); deceleratingCar = false; GoForward(); }
        if (s) { CancelInvoke(nameof(DecelerateCar)); deceleratingCar = false; GoReverse(); }
        if (a) TurnLeft();
        if (d) TurnRight();
        // On this path the Nitro action works the handbrake; the boost belongs to TouchInput.
        if (space) { CancelInvoke(nameof(DecelerateCar)); deceleratingCar = false; Handbrake(); }
        // Not tied to open, so a key let go under an offer still starts traction recovery.
        if (Input.GetActionUp(InputAction.Nitro)) RecoverTraction();
        // The handbrake alone still counts as throttle off, but it holds back the start of
        // coasting until its key is up too.
        if (!s && !w) ThrottleOff();
        if (!s && !w && !space && !deceleratingCar)
        {
            InvokeRepeating(nameof(DecelerateCar), 0f, 0.1f);
            deceleratingCar = true;
        }
        if (!a && !d && steeringAxis != 0f) ResetSteeringAngle();
    }
}
