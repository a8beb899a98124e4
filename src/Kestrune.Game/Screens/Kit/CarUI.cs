/*
 * Shows a trail effect on a display model by hanging one pooled copy of a prefab on each of two
 * anchors. Init supplies the anchors and SpawnFx swaps the effects; OnPlayFx, OnStopFx and
 * OnSetStatusFx then act on the particle systems it found, and do nothing while there are none.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Screens.Kit;

/// <summary>
/// The trail preview on the garage's display model: one effect on each rear anchor.
/// </summary>
public class CarUI : Component
{
    public Transform transFx1;
    public Transform transFx2;
    public ParticleSystem RLWParticleSystem;
    public ParticleSystem RRWParticleSystem;

    public void Init(Transform t1, Transform t2)
    {
        transFx1 = t1;
        transFx2 = t2;
    }

    public void SpawnFx(Prefab objFx)
    {
        // Clearing comes before the null check, so a null prefab simply removes the current trail.
        if (transFx1 is not null) GameHelper.DespawnAllChild(transFx1);
        if (transFx2 is not null) GameHelper.DespawnAllChild(transFx2);
        RLWParticleSystem = RRWParticleSystem = null;
        if (objFx is null) return;
        var a = ObjectPool.Spawn(objFx);
        var b = ObjectPool.Spawn(objFx);
        RLWParticleSystem = a.GetComponentInChildren<ParticleSystem>(true);
        RRWParticleSystem = b.GetComponentInChildren<ParticleSystem>(true);
        Place(a, transFx1);
        Place(b, transFx2);
    }

    static void Place(GameObject fx, Transform anchor)
    {
        if (anchor is null) return;
        // Parented first, because the local values below are relative to the anchor; they also
        // replace whatever transform the pooled copy had.
        fx.transform.SetParent(anchor, false);
        fx.transform.localPosition = Vector3.Zero;
        fx.transform.localRotation = Quaternion.Identity;
        fx.transform.localScale = new Vector3(0.3f);
    }

    public void OnPlayFx()
    {
        // The anchors may have been switched off by OnSetStatusFx(false), so they are activated
        // before playing.
        OnSetStatusFx(true);
        if (RLWParticleSystem) RLWParticleSystem.Play();
        if (RRWParticleSystem) RRWParticleSystem.Play();
    }

    public void OnStopFx()
    {
        if (RLWParticleSystem) RLWParticleSystem.Stop();
        if (RRWParticleSystem) RRWParticleSystem.Stop();
    }

    public void OnSetStatusFx(bool b)
    {
        if (RLWParticleSystem && transFx1 is not null) transFx1.gameObject.SetActive(b);
        if (RRWParticleSystem && transFx2 is not null) transFx2.gameObject.SetActive(b);
    }
}
