using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Platform;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Tracks;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Play;

public partial class TarvixCarController
{
    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Finish")) Finish();
        else if (other.CompareTag("Start")) { if (IngameManager.ins) IngameManager.ins.countTimePlay = true; }
        else if (other.CompareTag("coin"))
        {
            SoundManager.PlayEfxSound(SoundManager.ins?.cashIn);
            other.enabled = false;
            if (IngameManager.ins) IngameManager.ins.EarnACoin(other.gameObject);
        }
        else if (other.CompareTag("CheckPoint"))
        {
            var p = other.transform.parent;
            if (p is null) { Log.Warning($"Checkpoint '{other.name}' has no parent."); return; }
            transCheckPoint = p;
            if (UpperServices.Flow is { } flow)
            {
                flow.posRevive = p.position;
                flow.rotRevive = p.eulerAngles;
            }
        }
        else if (other.gameObject.CompareTag("die"))
        {
            if (!_isDestroyed && !_finished)
            {
                var at = transform.position;
                var what = other.transform.parent is { } owner && other.gameObject.name == "Mover" ? owner.name : other.gameObject.name;
                Log.Info($"The car hit '{what}' at ({at.X:F1}, {at.Y:F1}, {at.Z:F1}).");
            }
            Die();
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject || !collision.gameObject.CompareTag("fence")) return;
        Rebound(collision.normal);
        if (IngameManager.ins && !IngameManager.ins.finish)
            SoundManager.PlayEfxSound(SoundManager.ins?.impact);
    }

    // Share of the speed into a barrier that comes back out of it, and of the speed along it that is kept.
    const float BarrierBounce = 0.3f, BarrierGlance = 0.6f;

    /// <summary>Velocity of the body as the last physics step began: the speed the car met a barrier with.</summary>
    Vector3 _stepVelocity;

    protected override void FixedUpdate()
    {
        if (carRigidbody) _stepVelocity = carRigidbody.velocity;
    }

    /// <summary>
    /// A barrier hit at speed throws the car back off it and costs speed, as a crash barrier does: the contact alone
    /// only stops the part of the motion into the wall, and with the throttle on the tyres then hold the car against it.
    /// </summary>
    void Rebound(Vector3 normal)
    {
        if (!carRigidbody || _isDestroyed || normal.LengthSquared() < 1e-6f) return;
        var n = Vector3.Normalize(normal);
        var v = _stepVelocity;
        if (Vector3.Dot(n, v) > 0f) n = -n; // from the barrier towards the car
        float into = -Vector3.Dot(v, n);
        if (into < 2f) return; // a scrape, not a hit
        var along = v + n * into;
        carRigidbody.velocity = along * BarrierGlance + n * (into * BarrierBounce);
        // the spin the tyres had is lost in the hit: the driver can back away or steer off at once
        foreach (var w in Wheels) w.ResetSpin(Vector3.Dot(carRigidbody.velocity, transform.forward));
    }

    /// <summary>The finish line: lights, fireworks, the controls away, victory 2 s later.</summary>
    bool _finished;

    public void Finish()
    {
        // A wreck that slides over the line has not finished: the revive offer or the fail screen is under way.
        if (_isDestroyed) return;
        _finished = true;
        var gm = UpperServices.Flow;
        var im = IngameManager.ins;
        if (gm is not null) gm.isRevived = false;
        if (ObjLight) ObjLight.SetActive(true);
        SoundManager.PlayEfxSound(SoundManager.ins?.firework);
        // Delayed calls resolved at start: the finish frame allocates nothing for them.
        Invoke(nameof(ReleaseAfterFinish), 0.5f);
        if (im) { im.countTimePlay = false; im.finish = true; }
        if (im && im.trackRun is { } run) { run.Finished = true; run.Time = im.timeRun; }
        if (LevelEnd.ins) LevelEnd.ins.ShowFirework();
        UpperServices.RunScreens?.Controls?.Hide();
        Invoke(nameof(ShowVictory), 2f);
    }

    void ReleaseAfterFinish()
    {
        if (IngameManager.ins) IngameManager.ins.UnFollowCamera();
        _canControl = false;
    }

    void ShowVictory()
    {
        var m = IngameManager.ins;
        // a test drive goes back to the editor (verifying the track when it counts)
        if (m && m.trackRun is { Kind: TrackRunKind.TestDrive }) { CustomTracks.Current.EndTestDrive?.Invoke(false); return; }
        if (m) UpperServices.RunScreens?.ShowVictory(m.timeRun, m.coinCount);
    }

    /// <summary>A deadly object: the car blows apart; the revive offer or the fail screen 2 s later.</summary>
    public void Die()
    {
        if (_isDestroyed) return;
        // Past the finish line the run is won: a car that coasts into something deadly no longer dies.
        if (_finished) return;
        _canControl = false;
        _isDestroyed = true;
        var im = IngameManager.ins;
        if (im) im.finish = true;
        foreach (var w in Wheels) if (w) w.enabled = false;
        // The visible wheels give way to the loose tyres that fly off.
        foreach (var m in new[] { frontLeftMesh, frontRightMesh, rearLeftMesh, rearRightMesh }) if (m) m.SetActive(false);
        if (im && im.obj_explosion)
        {
            im.obj_explosion.transform.position = transform.position;
            if (im.fx_explosion) im.fx_explosion.Play();
        }
        var rng = GameHelper.rng ?? new Random();
        for (int i = 0; i < 4 && i < tireColliders.Length && i < tirerbs.Length; i++)
        {
            if (tireColliders[i]) tireColliders[i].enabled = true;
            var rb = tirerbs[i];
            if (!rb) continue;
            // A thrown tyre flies on its own instead of being carried by the wreck.
            rb.transform.SetParent(null, true);
            rb.isKinematic = false;
            rb.useGravity = true;
            rb.AddForce(new Vector3(rng.Next(-1, 1) * 500f, rng.Next(-1, 1) * 500f, rng.Next(-1, 1) * 500f));
        }
        SoundManager.PlayEfxSound(SoundManager.ins?.carExplosion);
        UpperServices.RunScreens?.Controls?.Hide();
        var gm = UpperServices.Flow;
        if (im && im.trackRun is { } run)
        {
            run.Died = true;
            if (run.Kind == TrackRunKind.TestDrive)
            {
                // a wreck in a test drive goes back to the editor: fix it and drive again
                Timer.Schedule(this, 2f, static () => CustomTracks.Current.EndTestDrive?.Invoke(false));
                return;
            }
        }
        if (gm is { isRevived: false })
        {
            gm.isRevived = true;
            Timer.Schedule(this, 2f, static () =>
            {
                SoundManager.PlayEfxSound(SoundManager.ins?.fail);
                UpperServices.RunScreens?.ShowRevive();
            });
        }
        else
        {
            if (gm is not null) gm.isRevived = false;
            Timer.Schedule(this, 2f, static () =>
            {
                SoundManager.PlayEfxSound(SoundManager.ins?.fail);
                UpperServices.RunScreens?.ShowFail();
            });
        }
    }
}
