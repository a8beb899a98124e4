/*
 * Turns pedal, steering and handbrake calls into motor torque, brake torque, steer angles and
 * sideways friction on the four wheel colliders, and keeps tyre effects, engine pitch, speed text
 * and wheel meshes in step. The throttle, steering and drift axes carry ramped input from one call
 * to the next and mostly move by Dt, so the driving methods are meant to be called repeatedly
 * while an input is held. A pedal pressed against the car's motion brakes first and drives only
 * once the car has nearly stopped. The handbrake and the traction recovery share the drift axis
 * and the friction curves, and recovery keeps rescheduling itself until grip is back. DriftCarPS
 * reads the drift and lock flags, so callers set those before calling it.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Platform;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play;

public partial class TarvixCarController
{
    WheelCollider[] _wheels;
    /// <summary>
    /// Built once from the collider fields on first use, so a collider assigned to a field
    /// afterwards is not picked up here.
    /// </summary>
    WheelCollider[] Wheels => _wheels ??= new[] { frontLeftCollider, frontRightCollider, rearLeftCollider, rearRightCollider };

    /// <summary>Half-to-even rounding of the speed, as the speed cap compares it.</summary>
    static int RoundSpeed(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public void GoForward()
    {
        isDrifting = MathF.Abs(localVelocityX) > 2.5f;
        DriftCarPS();
        // Grows by 10 a second: from 0 the full 3 is reached in 0.3 s, where torque is 150 times
        // accelerationMultiplier. It ramps even on calls that end in braking.
        throttleAxis = MathF.Min(throttleAxis + 10f * Dt, 3f);
        if (localVelocityZ < -1f) { Brakes(); return; }
        // Compared after rounding: with a cap of 100, a speed of 99.4 still drives, while 99.5
        // rounds to 100 and cuts the motor.
        if (RoundSpeed(carSpeed) < maxSpeed)
            foreach (var w in Wheels) { w.brakeTorque = 0; w.motorTorque = accelerationMultiplier * 50f * throttleAxis; }
        else
            foreach (var w in Wheels) w.motorTorque = 0;
    }

    public void GoReverse()
    {
        isDrifting = MathF.Abs(localVelocityX) > 2.5f;
        DriftCarPS();
        throttleAxis = MathF.Max(throttleAxis - 10f * Dt, -3f);
        if (localVelocityZ > 1f) { Brakes(); return; }
        // carSpeed is signed, so its size is what gets compared with the positive reverse cap.
        if (Math.Abs(RoundSpeed(carSpeed)) < maxReverseSpeed)
            foreach (var w in Wheels) { w.brakeTorque = 0; w.motorTorque = accelerationMultiplier * 50f * throttleAxis; }
        else
            foreach (var w in Wheels) w.motorTorque = 0;
    }

    /// <summary>
    /// Closes a fixed share of the remaining gap on each call, without Dt, so the response depends
    /// on how often it is called. With steeringSpeed 0.5 and a target of 30, a wheel at 0 goes to
    /// 15, then 22.5. Clamping the share to 1 prevents overshoot.
    /// </summary>
    void BlendSteer(float factorTarget)
    {
        float target = factorTarget * maxSteeringAngle;
        float k = Math.Clamp(steeringSpeed, 0f, 1f);
        frontLeftCollider.steerAngle += (target - frontLeftCollider.steerAngle) * k;
        frontRightCollider.steerAngle += (target - frontRightCollider.steerAngle) * k;
    }

    public void TurnLeft()
    {
        // With steeringSpeed 0.5 the axis goes from centre to full left in 0.2 s.
        steeringAxis = MathF.Max(steeringAxis - 10f * Dt * steeringSpeed, -1f);
        BlendSteer(steeringAxis);
    }

    public void TurnRight()
    {
        steeringAxis = MathF.Min(steeringAxis + 10f * Dt * steeringSpeed, 1f);
        BlendSteer(steeringAxis);
    }

    public void ResetSteeringAngle()
    {
        if (steeringAxis < 0f) steeringAxis += 10f * Dt * steeringSpeed;
        else if (steeringAxis > 0f) steeringAxis -= 10f * Dt * steeringSpeed;
        // The fixed steps above can jump past zero and flip the sign, so the axis is snapped to 0
        // once the front left wheel is within 1 degree. The angle tested is the one left by the
        // previous call.
        if (MathF.Abs(frontLeftCollider.steerAngle) < 1f) steeringAxis = 0f;
        BlendSteer(steeringAxis);
    }

    public void ThrottleOff()
    {
        // Cuts the drive only; brake torque stays as it was.
        foreach (var w in Wheels) if (w.motorTorque != 0) w.motorTorque = 0;
    }

    /// <summary>One coasting step (every 0.1 s while no pedal is held or control is off).</summary>
    public void DecelerateCar()
    {
        coastingSteps++;
        // Sideways speed is read afresh from the body, because the drift test below depends on it.
        var local = transform.InverseTransformDirection(carRigidbody.velocity);
        localVelocityX = local.X;
        isDrifting = MathF.Abs(localVelocityX) > 2.5f;
        DriftCarPS();
        if (throttleAxis != 0f)
        {
            if (throttleAxis > 0f) throttleAxis -= 2f * Dt;
            else throttleAxis += 2f * Dt;
            // Without this the axis would hop around zero, since steps of 2 × Dt rarely land on it
            // exactly.
            if (MathF.Abs(throttleAxis) < 0.15f) throttleAxis = 0f;
        }
        // With decelerationMultiplier 2, one step keeps 1/1.05, about 95% of the speed. After one
        // second with control off the exponent is 60 and a single call keeps about 5%.
        carRigidbody.velocity = carRigidbody.velocity * MathF.Pow(1f / (1f + 0.025f * decelerationMultiplier), CoastSteps());
        foreach (var w in Wheels) w.motorTorque = 0;
        // Damping by a factor never reaches zero, so a crawl is ended here. That also cancels the
        // repeating call, and coasting must be scheduled again to resume.
        if (carRigidbody.velocity.Length() < 0.25f)
        {
            carRigidbody.velocity = System.Numerics.Vector3.Zero;
            CancelInvoke(nameof(DecelerateCar));
        }
    }

    // While driving, one damping step per call. With control off (past the finish, or a wreck) the car is
    // brought to rest within a few metres: as if a further coasting call had been added every frame since
    // control went off, each running every 0.1 s, which is 60 × (seconds off) steps per call.
    float CoastSteps() => _controlOffSince < 0 ? 1f : MathF.Max(1f, 60f * (Time.time - _controlOffSince));

    // The pedal that brakes is not also driving: torque left over from the other pedal would fight the brake.
    public void Brakes()
    {
        // The brake torque holds until it is cleared, as the driving branches of GoForward and
        // GoReverse do.
        foreach (var w in Wheels) { w.motorTorque = 0; w.brakeTorque = brakeForce; }
    }

    public void Handbrake()
    {
        // A pending recovery step would lower the drift axis and restore grip while the handbrake
        // is held.
        CancelInvoke(nameof(RecoverTraction));
        driftingAxis += 10f * Dt;
        float secureStart = driftingAxis * FLWextremumSlip * handbrakeDriftMultiplier;
        // Starts the axis where multiplier × axis is 1, so slip climbs from its normal value
        // rather than from below it. With a multiplier of 5 the axis starts at 0.2.
        if (secureStart < FLWextremumSlip) driftingAxis = 1f / handbrakeDriftMultiplier;
        if (driftingAxis > 1f) driftingAxis = 1f;
        isDrifting = MathF.Abs(localVelocityX) > 2.5f;
        // Once the axis is at 1 the friction is no longer rewritten, and the slip keeps the last
        // value set.
        if (driftingAxis < 1f) SetSidewaysSlip(handbrakeDriftMultiplier * driftingAxis);
        isTractionLocked = true;
        DriftCarPS();
    }

    /// <summary>Sets each wheel's sideways extremum slip to its start value times <paramref name="factor"/>.</summary>
    void SetSidewaysSlip(float factor)
    {
        // Scaled from the stored start values, not the current ones, so repeated calls do not
        // compound and a factor of 1 restores normal grip.
        FLwheelFriction.extremumSlip = FLWextremumSlip * factor; frontLeftCollider.sidewaysFriction = FLwheelFriction;
        FRwheelFriction.extremumSlip = FRWextremumSlip * factor; frontRightCollider.sidewaysFriction = FRwheelFriction;
        RLwheelFriction.extremumSlip = RLWextremumSlip * factor; rearLeftCollider.sidewaysFriction = RLwheelFriction;
        RRwheelFriction.extremumSlip = RRWextremumSlip * factor; rearRightCollider.sidewaysFriction = RRwheelFriction;
    }

    public void RecoverTraction()
    {
        isTractionLocked = false;
        // A full axis takes 1.5 s to drain.
        driftingAxis = MathF.Max(driftingAxis - Dt / 1.5f, 0f);
        // The front left wheel answers for all four, as they share one factor. With a multiplier
        // of 5, an axis falling from 0.8 brings slip down to its start value at 0.2, after about
        // 0.9 s; the next call then takes the other branch and ends the chain.
        if (FLwheelFriction.extremumSlip > FLWextremumSlip)
        {
            SetSidewaysSlip(handbrakeDriftMultiplier * driftingAxis);
            Invoke(nameof(RecoverTraction), Dt);
        }
        else
        {
            SetSidewaysSlip(1f);
            driftingAxis = 0f;
        }
    }

    public void DriftCarPS()
    {
        if (useEffects)
        {
            if (isDrifting) PlayRearFx(); else StopRearFx();
            // Marks need more than the rear effect does: a locked or strongly sliding car, and a
            // speed above 12. A slide at 3 starts the particles but leaves no marks unless
            // traction is locked.
            bool skid = (isTractionLocked || MathF.Abs(localVelocityX) > 5f) && MathF.Abs(carSpeed) > 12f;
            if (RLWTireSkid) RLWTireSkid.emitting = skid;
            if (RRWTireSkid) RRWTireSkid.emitting = skid;
            // the tyres squeal while they leave marks
            if (useSounds && tireScreechSound)
            {
                // The isPlaying checks keep the sound from restarting on every call while the skid
                // lasts.
                if (skid && !tireScreechSound.isPlaying) tireScreechSound.Play();
                else if (!skid && tireScreechSound.isPlaying) tireScreechSound.Stop();
            }
        }
        else
        {
            StopRearFx();
            if (RLWTireSkid) RLWTireSkid.emitting = false;
            if (RRWTireSkid) RRWTireSkid.emitting = false;
        }
    }

    void PlayRearFx()
    {
        if (RLWParticleSystem && !RLWParticleSystem.isPlaying) RLWParticleSystem.Play();
        if (RRWParticleSystem && !RRWParticleSystem.isPlaying) RRWParticleSystem.Play();
    }

    void StopRearFx()
    {
        if (RLWParticleSystem && RLWParticleSystem.isPlaying) RLWParticleSystem.Stop();
        if (RRWParticleSystem && RRWParticleSystem.isPlaying) RRWParticleSystem.Stop();
    }

    // Cached text of the read-out: a new string only when the shown number changes.
    int _shownSpeed = -1;

    public void CarSpeedUI()
    {
        try
        {
            int v = Math.Abs(RoundSpeed(carSpeed));
            // The shown speed is never negative, so the initial −1 lets a first reading of 0
            // through. With no text assigned the value is not remembered, so a text that appears
            // later is still written.
            if (v == _shownSpeed || !carSpeedText) return;
            _shownSpeed = v;
            // Written into the text's own buffer: any speed, however high, allocates nothing.
            Span<char> buf = stackalloc char[12];
            // A non-negative int has at most ten digits, so it fits the buffer; n is the length
            // actually used.
            v.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            carSpeedText.SetText(buf[..n]);
        }
        catch (Exception e) { Log.Warning(e.ToString()); }
    }

    public void CarSounds()
    {
        if (useSounds)
        {
            try
            {
                // Pitch rises by 1 for every 25 units of speed, so 50 adds 2 to the starting
                // pitch.
                if (carEngineSound) carEngineSound.pitch = initialCarEngineSoundPitch + carRigidbody.velocity.Length() / 25f;
            }
            catch (Exception e) { Log.Warning(e.ToString()); }
        }
        else if (carEngineSound && carEngineSound.isPlaying) carEngineSound.Stop();
    }

    public void OnSetStatusFx(bool b)
    {
        // The whole anchor is switched, which takes everything attached under it along.
        if (RLWParticleSystem && transFx1) transFx1.gameObject.SetActive(b);
        if (RRWParticleSystem && transFx2) transFx2.gameObject.SetActive(b);
    }

    public void AnimateWheelMeshes()
    {
        Place(frontLeftCollider, frontLeftMesh);
        Place(frontRightCollider, frontRightMesh);
        Place(rearLeftCollider, rearLeftMesh);
        Place(rearRightCollider, rearRightMesh);
    }

    static void Place(WheelCollider c, GameObject mesh)
    {
        // A missing collider or mesh skips just that wheel.
        if (!c || !mesh) return;
        c.GetWorldPose(out var p, out var q);
        mesh.transform.SetPositionAndRotation(p, q);
    }

    /// <summary>Puts the selected trail's effect on both rear anchors.</summary>
    public void SpawnFx()
    {
        if (!transFx1 || !transFx2) return;
        // Emptied before the trail is looked up, so repeated calls do not stack effects on the
        // anchors.
        GameHelper.DespawnAllChild(transFx1);
        GameHelper.DespawnAllChild(transFx2);
        if (!DataManager.ins || DataManager.ins.playerData is null) return;
        var trail = DataManager.ins.GetCurrentTrail();
        if (trail is null) return;
        var prefab = DataManager.ins.GetTrailObject(trail.idTrail);
        RLWParticleSystem = Attach(prefab, transFx1);
        RRWParticleSystem = Attach(prefab, transFx2);
    }

    static Kestrune.Engine.Rendering.ParticleSystem Attach(Prefab prefab, Transform anchor)
    {
        var go = ObjectPool.Spawn(prefab);
        go.transform.SetParent(anchor, false);
        // Pose and scale are set on every spawn, so a reused pooled object does not keep those of
        // its last use.
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.transform.localRotation = System.Numerics.Quaternion.Identity;
        go.transform.localScale = new System.Numerics.Vector3(0.2f);
        // Sized now, while the level loads: the first nitro then costs no allocation.
        foreach (var ps in go.GetComponentsInChildren<Kestrune.Engine.Rendering.ParticleSystem>(true)) ps.Reserve();
        // Inactive children are included, so the system is found even while the anchor is switched
        // off.
        return go.GetComponentInChildren<Kestrune.Engine.Rendering.ParticleSystem>(true);
    }

    /// <summary>The steering-wheel control: both front wheels follow the wheel widget.</summary>
    public void TurnSteering(float t)
    {
        // The angle comes straight from the widget, unblended, and t is not used; without controls
        // on screen the wheels point straight ahead.
        float r = UpperServices.RunScreens?.Controls?.WheelTurn() ?? 0f;
        frontLeftCollider.steerAngle = frontRightCollider.steerAngle = r * maxSteeringAngle;
    }

    public void TurnLeftSteering(float t)
    {
        // Unwinding from the right is faster than turning on past centre. With steeringSpeed 0.5,
        // full right to centre takes 0.2 s and centre to full left 0.5 s.
        float rate = steeringAxis > 0 ? 10f : 4f;
        steeringAxis = MathF.Max(steeringAxis - rate * Dt * steeringSpeed, -1f);
        BlendSteer(steeringAxis * MathF.Abs(t));
    }

    public void TurnRightSteering(float t)
    {
        float rate = steeringAxis < 0 ? 10f : 4f;
        steeringAxis = MathF.Min(steeringAxis + rate * Dt * steeringSpeed, 1f);
        // The size of t limits the target: at 0.5, a full axis aims for half of maxSteeringAngle.
        // The direction comes from the axis alone.
        BlendSteer(steeringAxis * MathF.Abs(t));
    }
}
