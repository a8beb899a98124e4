using System.Numerics;
using Kestrune.Engine.Audio;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play.Ghost;

/// <summary>
/// The see-through copy of the car in use that drives a recorded run: meshes only (no body, collider,
/// trigger, sound or controller), its wheels turned from the recording and its nitro trail shown when
/// the run had nitro on.
/// </summary>
public sealed class GhostCar : Component
{
    public const float MaxAlpha = 0.45f;

    readonly List<Material> _materials = new();
    readonly List<Color> _baseColors = new();
    readonly Transform[] _wheels = new Transform[4];
    readonly Vector3[] _wheelRest = new Vector3[4];
    readonly List<ParticleSystem> _nitro = new();
    bool _nitroOn;
    // The car model under the holder: placed every frame, so looked up once.
    Transform _model;
    float _alpha = -1;
    bool _seeThrough = true;
    int _trailId = -2;
    bool _wheelsShown = true;
    AudioSource _engine;
    float _enginePitch = 1f;

    /// <summary>Builds the ghost from a car template; null when the template makes no car.</summary>
    public static GhostCar Create(Prefab car) => Create(car, true, -2);

    /// <summary>
    /// Builds a mesh-only copy of a car: see-through (a ghost) or solid (a replay's car), with nitro trail
    /// <paramref name="trailId"/> (−1 none, −2 the player's current trail). Null when the template makes no car.
    /// </summary>
    public static GhostCar Create(Prefab car, bool seeThrough, int trailId)
    {
        if (car is null) return null;
        // Built under an inactive holder, so none of the car's own start-up runs before it is stripped.
        var holder = new GameObject("Ghost");
        holder.SetActive(false);
        var model = car.Instantiate(holder.transform);
        var ghost = holder.AddComponent<GhostCar>();
        ghost._model = model.transform;
        ghost._seeThrough = seeThrough;
        ghost._trailId = trailId;
        ghost.Strip(model);
        holder.SetActive(true);
        return ghost;
    }

    void Strip(GameObject model)
    {
        var controller = model.GetComponent<TarvixCarController>();
        Transform fx1 = null, fx2 = null;
        if (controller)
        {
            var meshes = new[] { controller.frontLeftMesh, controller.frontRightMesh, controller.rearLeftMesh, controller.rearRightMesh };
            for (int i = 0; i < 4; i++)
            {
                if (meshes[i] is null) continue;
                _wheels[i] = meshes[i].transform;
                _wheelRest[i] = model.transform.InverseTransformPoint(meshes[i].transform.position);
            }
            fx1 = controller.transFx1; fx2 = controller.transFx2;
            // A replay's car keeps its engine: it is heard at the run's own pace.
            if (!_seeThrough) _engine = controller.carEngineSound;
        }
        foreach (var c in model.GetComponentsInChildren<Component>(true))
            if (c is not Transform and not MeshRenderer && !ReferenceEquals(c, _engine)) DestroyImmediate(c);
        if (_engine)
        {
            _engine.playOnAwake = false;
            _enginePitch = _engine.pitch;
            _engine.loop = true;
        }

        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!_seeThrough) continue;
            var m = (r.material ?? Material.Default).Clone(r.material?.name + " (ghost)");
            m.transparent = true;
            r.material = m;
            _materials.Add(m);
            _baseColors.Add(m.color);
        }
        SetAlpha(_seeThrough ? MaxAlpha : 1f);
        AttachTrail(fx1);
        AttachTrail(fx2);
    }

    void AttachTrail(Transform anchor)
    {
        if (anchor is null || _trailId == -1 || !DataManager.ins || DataManager.ins.playerData is null) return;
        int id = _trailId;
        if (id == -2) id = DataManager.ins.GetCurrentTrail() is { } trail ? trail.idTrail : -1;
        var prefab = id < 0 ? null : DataManager.ins.GetTrailObject(id);
        if (prefab is null) return;
        GameHelper.DespawnAllChild(anchor);
        var go = ObjectPool.Spawn(prefab);
        go.transform.SetParent(anchor, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = new Vector3(0.2f);
        var ps = go.GetComponentInChildren<ParticleSystem>(true);
        if (ps is null) return;
        ps.Stop();
        // Sized now: the first burst of nitro then allocates nothing.
        foreach (var p in go.GetComponentsInChildren<ParticleSystem>(true)) p.Reserve();
        _nitro.Add(ps);
    }

    /// <summary>Places the ghost at a recorded pose.</summary>
    public void Show(in GhostSample s)
    {
        var t = _model;
        t.SetPositionAndRotation(s.position, s.rotation);
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            if (w is null) continue;
            float steer = i switch { 0 => s.steer.X, 1 => s.steer.Y, 2 => s.steer.Z, _ => s.steer.W };
            float spin = i switch { 0 => s.spin.X, 1 => s.spin.Y, 2 => s.spin.Z, _ => s.spin.W };
            w.SetPositionAndRotation(t.TransformPoint(_wheelRest[i]),
                s.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * MathEx.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin * MathEx.Deg2Rad));
        }
        if (s.nitro != _nitroOn)
        {
            _nitroOn = s.nitro;
            foreach (var p in _nitro) { if (_nitroOn) p.Play(); else p.Stop(); }
        }
    }

    public Vector3 position => _model.position;

    /// <summary>The car model's transform (cameras follow it).</summary>
    public Transform model => _model;

    /// <summary>Shows or hides the four wheels (a wrecked car has lost them).</summary>
    public void ShowWheels(bool on)
    {
        if (on == _wheelsShown) return;
        _wheelsShown = on;
        foreach (var w in _wheels) if (w is not null) w.gameObject.SetActive(on);
    }

    /// <summary>
    /// The replay car's engine: heard when <paramref name="on"/>, its pitch rising with <paramref name="speed"/>
    /// (m/s) as the driven car's does; silent otherwise. A ghost has no engine.
    /// </summary>
    public void SetEngine(bool on, float speed)
    {
        if (!_engine) return;
        if (!on)
        {
            if (_engine.isPlaying) _engine.Stop();
            return;
        }
        _engine.pitch = _enginePitch + speed / 25f;
        _engine.volume = Math.Clamp(0.3f + speed / 100f, 0.3f, 0.5f);
        if (!_engine.isPlaying) _engine.Play();
    }

    /// <summary>Stops the nitro effects at once and forgets their trail (after a jump in time).</summary>
    public void ResetNitro()
    {
        _nitroOn = false;
        foreach (var p in _nitro) { p.Stop(); p.Clear(); }
    }

    /// <summary>Sets how see-through the ghost is (0 gone, <see cref="MaxAlpha"/> at most); hidden when 0. A solid car only shows or hides.</summary>
    public void SetAlpha(float a)
    {
        if (!_seeThrough) a = a > 0.01f ? 1f : 0f;
        if (MathF.Abs(a - _alpha) < 0.005f) return;
        _alpha = a;
        for (int i = 0; i < _materials.Count; i++)
        {
            var c = _baseColors[i];
            _materials[i].color = new Color(c.r, c.g, c.b, c.a * a);
        }
        var model = _model.gameObject;
        bool visible = a > 0.01f;
        if (model.activeSelf != visible) model.SetActive(visible);
    }

    public float alpha => _alpha;
}
