/*
 * Shows a trail effect at both rear anchors of the garage's display car. Init supplies the anchors
 * before SpawnFx, which clears the old effects, spawns two copies of the prefab and keeps the
 * particle component found in each. The play, stop and status methods then act on those stored
 * components and anchors. The nested Effect class reaches Play and Stop by reflection, so no
 * particle type is named at compile time.
 */
using System.Numerics;
using System.Reflection;
using Kestrune.Engine.Core;

namespace Kestrune.Game;

/// <summary>
/// The trail preview on the garage's display model: one effect on each rear anchor.
/// The effects are the particle components of the trail templates, driven through Play and Stop.
/// </summary>
public class CarUI : Component
{
    public Transform transFx1;
    public Transform transFx2;
    public Component RLWParticleSystem;
    public Component RRWParticleSystem;

    public void Init(Transform t1, Transform t2)
    {
        transFx1 = t1;
        transFx2 = t2;
    }

    public void SpawnFx(Prefab objFx)
    {
        // Clearing comes before the null check, so a null prefab empties both anchors and leaves
        // both particle fields null, which turns later play and stop calls into no-ops.
        if (transFx1 is not null) GameHelper.DespawnAllChild(transFx1);
        if (transFx2 is not null) GameHelper.DespawnAllChild(transFx2);
        RLWParticleSystem = RRWParticleSystem = null;
        if (objFx is null) return;
        var a = ObjectPool.Spawn(objFx);
        var b = ObjectPool.Spawn(objFx);
        RLWParticleSystem = Effect.Find(a);
        RRWParticleSystem = Effect.Find(b);
        Place(a, transFx1);
        Place(b, transFx2);
    }

    static void Place(GameObject fx, Transform anchor)
    {
        if (anchor is null) return;
        // Parenting comes first because the local values below are relative to the anchor: the
        // effect sits exactly on it at 0.3 scale.
        fx.transform.SetParent(anchor, false);
        fx.transform.localPosition = Vector3.Zero;
        fx.transform.localRotation = Quaternion.Identity;
        fx.transform.localScale = new Vector3(0.3f);
    }

    public void OnPlayFx()
    {
        // The anchors are switched on before Play so the effects start on active objects; OnStopFx
        // leaves them on.
        OnSetStatusFx(true);
        Effect.Play(RLWParticleSystem);
        Effect.Play(RRWParticleSystem);
    }

    public void OnStopFx()
    {
        if (RLWParticleSystem) Effect.Stop(RLWParticleSystem);
        if (RRWParticleSystem) Effect.Stop(RRWParticleSystem);
    }

    public void OnSetStatusFx(bool b)
    {
        if (RLWParticleSystem && transFx1 is not null) transFx1.gameObject.SetActive(b);
        if (RRWParticleSystem && transFx2 is not null) transFx2.gameObject.SetActive(b);
    }

    /// <summary>Finds and drives the particle component of an effect object by its Play/Stop methods.</summary>
    internal static class Effect
    {
        static readonly Dictionary<Type, (MethodInfo play, MethodInfo stop)> s_methods = new();

        public static Component Find(GameObject go)
        {
            // Passing true includes inactive children; the first component whose type name matches
            // wins.
            foreach (var c in go.GetComponentsInChildren<Component>(true))
                if (c.GetType().Name == "ParticleSystem") return c;
            return null;
        }

        public static void Play(Component c) => Call(c, true);
        public static void Stop(Component c) => Call(c, false);

        static void Call(Component c, bool play)
        {
            if (!c) return;
            var t = c.GetType();
            // Reflection runs once per type; a method that was not found is cached as null and
            // skipped at the call.
            if (!s_methods.TryGetValue(t, out var m))
                s_methods[t] = m = (t.GetMethod("Play", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(bool) }) ?? t.GetMethod("Play", Type.EmptyTypes),
                                    t.GetMethod("Stop", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(bool), typeof(bool) }) ?? t.GetMethod("Stop", Type.EmptyTypes));
            var mi = play ? m.play : m.stop;
            if (mi is null) return;
            var ps = mi.GetParameters();
            var args = new object[ps.Length];
            // Declared defaults win; otherwise a bool is true only in first place, so Stop(bool,
            // bool) without defaults gets (true, false).
            for (int i = 0; i < ps.Length; i++) args[i] = ps[i].HasDefaultValue ? ps[i].DefaultValue : (ps[i].ParameterType == typeof(bool) ? (object)(i == 0) : null);
            mi.Invoke(c, args);
        }
    }
}
