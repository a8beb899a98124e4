using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Game.Content;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;

namespace Kestrune.Game.Screens.Replay;

/// <summary>The replay viewer's cameras.</summary>
public enum ReplayCameraKind { Follow, Trackside, Orbit }

/// <summary>
/// The replay viewer's own camera: the follow camera of a run with its Tab views (the chase presets), trackside
/// posts along the road that cut as the car passes, and a free orbit round the car (mouse drag, wheel zoom,
/// right stick). It moves on the replay's clock, so slow motion slows it and a seek jumps it; the orbit
/// answers the player in real time, also while the replay is paused.
/// </summary>
public sealed class ReplayCameras : Component
{
    /// <summary>The Tab views: the follow camera, then the chase presets (distance behind, height over the car), as in a run.</summary>
    public static readonly Vector2[] ChaseViews = { new(5.5f, 0.6f + 1.2f), new(8f, 2.2f + 1.2f), new(10f, 4.5f + 1.2f) };
    public const float FollowFov = 62f, ChaseFov = 68f;
    /// <summary>A replay step further than this is a seek: the camera jumps instead of easing.</summary>
    public const float JumpSeconds = 0.3f;
    /// <summary>Trackside posts: one every this many metres of road, set back beside it.</summary>
    public const float PostSpacing = 70f;
    /// <summary>The camera cuts to the next post once the car is this far past the current one.</summary>
    public const float PassMargin = 18f;

    public Camera cam;
    public Transform target;
    public TrackInfo track;
    public ReplayCameraKind kind { get; private set; } = ReplayCameraKind.Follow;
    /// <summary>0 the follow camera, 1..3 the chase presets (Tab).</summary>
    public int view { get; private set; }
    /// <summary>The trackside post in use (index into <see cref="posts"/>).</summary>
    public int post { get; private set; } = -1;
    public readonly List<(float s, Vector3 position)> posts = new();

    // orbit
    public float yaw, pitch = 18f, distance = 9f;
    public const float MinDistance = 3f, MaxDistance = 40f;

    float _lastReplayTime = float.NaN;
    bool _snap = true;
    int _hint = -1;
    Vector3 _aim;
    Vector2 _dragFrom;
    bool _dragging;

    /// <summary>Builds the camera object (tagged as the camera that draws) for a car on a track.</summary>
    public static ReplayCameras Create(Transform target, TrackInfo track)
    {
        var go = new GameObject("Replay Camera");
        go.tag = "MainCamera";
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = FollowFov;
        cam.farClipPlane = 700f;
        var rc = go.AddComponent<ReplayCameras>();
        rc.cam = cam;
        rc.target = target;
        rc.track = track;
        rc.BuildPosts();
        return rc;
    }

    public void Select(ReplayCameraKind k)
    {
        if (k == ReplayCameraKind.Orbit && kind != ReplayCameraKind.Orbit) StartOrbitFromHere();
        kind = k;
        if (k == ReplayCameraKind.Follow) view = 0;
        post = -1;
        _snap = true;
    }

    /// <summary>Follow → trackside → orbit → follow.</summary>
    public void NextKind() => Select(kind switch { ReplayCameraKind.Follow => ReplayCameraKind.Trackside, ReplayCameraKind.Trackside => ReplayCameraKind.Orbit, _ => ReplayCameraKind.Follow });

    /// <summary>The Tab views of the follow camera; from another camera Tab comes back to follow.</summary>
    public void NextView()
    {
        if (kind != ReplayCameraKind.Follow) { Select(ReplayCameraKind.Follow); return; }
        view = (view + 1) % (ChaseViews.Length + 1);
        _snap = true;
    }

    public static string Name(ReplayCameraKind k) => k switch { ReplayCameraKind.Trackside => "trackside", ReplayCameraKind.Orbit => "orbit", _ => "follow" };

    public static bool TryParse(string s, out ReplayCameraKind k)
    {
        switch (s)
        {
            case "follow": k = ReplayCameraKind.Follow; return true;
            case "trackside": k = ReplayCameraKind.Trackside; return true;
            case "orbit": k = ReplayCameraKind.Orbit; return true;
        }
        k = default;
        return false;
    }

    void BuildPosts()
    {
        posts.Clear();
        if (track is null || !track || track.Count < 2) return;
        float end = track.finishDistance > 0 ? track.finishDistance + PostSpacing : track.distances[^1];
        end = MathF.Min(end, track.distances[^1]);
        int side = 1;
        for (float s = 25f; s < end; s += PostSpacing)
        {
            float half = track.WidthAt(s) * 0.5f;
            // Beside the road on level land where there is some, a little higher over a drop.
            float back = half + MathF.Max(4f, MathF.Min(9f, track.VergeAt(s) * 0.8f));
            var p = track.PointAt(s, side * back) + Vector3.UnitY * (track.VergeAt(s) > 2f ? 2.6f : 4.5f);
            posts.Add((s, p));
            side = -side;
        }
    }

    /// <summary>The post that films the car at a distance along the road: the first one not yet passed by <see cref="PassMargin"/>.</summary>
    public int PostFor(float s)
    {
        for (int i = 0; i < posts.Count; i++) if (posts[i].s + PassMargin > s) return i;
        return posts.Count - 1;
    }

    /// <summary>Called by the viewer after the replay has placed the car for this frame.</summary>
    public void Step(float replayTime)
    {
        if (target is null || !target || !cam) return;
        float dt = float.IsNaN(_lastReplayTime) ? 0f : MathF.Abs(replayTime - _lastReplayTime);
        if (dt > JumpSeconds) _snap = true;
        _lastReplayTime = replayTime;
        switch (kind)
        {
            case ReplayCameraKind.Follow: if (view == 0) StepFollow(dt); else StepChase(dt); break;
            case ReplayCameraKind.Trackside: StepTrackside(); break;
            default: StepOrbit(); break;
        }
        _snap = false;
    }

    static float K(float damping, float dt) => damping <= 0f ? 1f : 1f - MathF.Exp(-dt / damping);

    static Vector3 Heading(Transform t)
    {
        var f = t.forward; f.Y = 0;
        return f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    // The run's follow camera: behind in the car's heading, world up kept, aiming over the car.
    void StepFollow(float dt)
    {
        var fwd = Heading(target);
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var o = FollowTransposer.CruiseOffset;
        var goal = target.position + right * o.X + Vector3.UnitY * o.Y + fwd * o.Z;
        var aim = target.position + Vector3.UnitY * 1.5f;
        var t = cam.transform;
        if (_snap) { t.position = goal; _aim = aim; }
        else
        {
            var d = goal - t.position;
            float dx = Vector3.Dot(d, right) * K(0.12f, dt), dy = d.Y * K(0.2f, dt), dz = Vector3.Dot(d, fwd) * K(0.15f, dt);
            t.position += right * dx + Vector3.UnitY * dy + fwd * dz;
            _aim += (aim - _aim) * K(0.06f, dt);
        }
        Aim(t, _aim, FollowFov);
    }

    // The chase presets: behind and over the car in its own axes.
    void StepChase(float dt)
    {
        var p = ChaseViews[view - 1];
        var goal = target.position - target.forward * p.X + target.up * p.Y;
        var t = cam.transform;
        t.position = _snap ? goal : Vector3.Lerp(t.position, goal, K(0.08f, dt));
        Aim(t, target.position + Vector3.UnitY * 0.8f, ChaseFov);
    }

    void StepTrackside()
    {
        var t = cam.transform;
        if (posts.Count == 0) { StepFollow(0); return; }
        _hint = track.Nearest(target.position, _snap ? -1 : _hint);
        track.Project(target.position, _hint, out float s, out _);
        post = PostFor(s);
        var at = posts[post].position;
        t.position = at;
        var car = target.position + Vector3.UnitY * 0.6f;
        // Zoomed so the car keeps about the same size in the picture as it comes and goes.
        float dist = MathF.Max(1f, Vector3.Distance(at, car));
        float fov = Math.Clamp(2f * MathF.Atan(7f / dist) * MathEx.Rad2Deg, 14f, 60f);
        Aim(t, car, fov);
    }

    // The orbit takes over where the camera is when that is near the car, else it starts behind it.
    void StartOrbitFromHere()
    {
        if (target is null || !target || !cam) return;
        var d = cam.transform.position - OrbitCentre();
        float len = d.Length();
        if (len < MinDistance * 0.5f || len > 16f)
        {
            var back = -Heading(target);
            yaw = MathF.Atan2(back.X, back.Z) * MathEx.Rad2Deg;
            pitch = 18f;
            distance = 9f;
            return;
        }
        distance = Math.Clamp(len, MinDistance, MaxDistance);
        yaw = MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg;
        pitch = Math.Clamp(MathF.Asin(Math.Clamp(d.Y / len, -1f, 1f)) * MathEx.Rad2Deg, -5f, 85f);
    }

    Vector3 OrbitCentre() => target.position + Vector3.UnitY * 0.8f;

    /// <summary>Turns and zooms the orbit (degrees, and a zoom factor: above 1 moves out).</summary>
    public void Orbit(float dYaw, float dPitch, float zoom = 1f)
    {
        yaw = MathEx.Wrap360(yaw + dYaw);
        pitch = Math.Clamp(pitch + dPitch, -5f, 85f);
        distance = Math.Clamp(distance * zoom, MinDistance, MaxDistance);
    }

    void StepOrbit()
    {
        var c = OrbitCentre();
        float y = yaw * MathEx.Deg2Rad, p = pitch * MathEx.Deg2Rad;
        var dir = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        var t = cam.transform;
        t.position = c + dir * distance;
        Aim(t, c, FollowFov);
    }

    void Aim(Transform t, Vector3 at, float fov)
    {
        var dir = at - t.position;
        if (dir.LengthSquared() > 1e-6f) t.rotation = MathEx.LookRotation(dir, Vector3.UnitY);
        cam.fieldOfView = HomeManager.VerticalFov(fov, (float)Math.Max(1, Screen.width) / Math.Max(1, Screen.height));
    }

    /// <summary>
    /// The orbit's own input, in real time: a drag on the picture (not on a control) turns it, and switches to
    /// it from another camera; the wheel zooms; the right stick turns and the triggers zoom.
    /// </summary>
    public void ReadInput(UISystem ui, bool pointerFree)
    {
        float dt = Time.unscaledDeltaTime;
        var mouse = Input.mousePosition;
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            _dragging = pointerFree && (ui is null || ui.Raycast(mouse) is null);
            _dragFrom = mouse;
        }
        if (!Input.GetMouseButton(0) && !Input.GetMouseButton(1)) _dragging = false;
        if (_dragging)
        {
            var d = mouse - _dragFrom;
            _dragFrom = mouse;
            if (d.LengthSquared() > 0.25f)
            {
                if (kind != ReplayCameraKind.Orbit) Select(ReplayCameraKind.Orbit);
                Orbit(d.X * 0.3f, d.Y * 0.25f);
            }
        }
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0 && pointerFree && (ui is null || ui.Raycast(mouse) is null))
        {
            if (kind != ReplayCameraKind.Orbit) Select(ReplayCameraKind.Orbit);
            Orbit(0, 0, MathF.Pow(0.88f, wheel));
        }
        var pad = Runtime.Current.Services.Get<InputState>();
        if (pad is null) return;
        float rx = Dead(pad.GetRawAxis(GamepadAxis.RightX)), ry = Dead(pad.GetRawAxis(GamepadAxis.RightY));
        float zoom = pad.GetRawAxis(GamepadAxis.LeftTrigger) - pad.GetRawAxis(GamepadAxis.RightTrigger);
        if (MathF.Abs(zoom) < 0.1f) zoom = 0;
        if (rx != 0 || ry != 0 || zoom != 0)
        {
            if (kind != ReplayCameraKind.Orbit) Select(ReplayCameraKind.Orbit);
            Orbit(rx * 140f * dt, ry * 90f * dt, MathF.Pow(2f, zoom * dt * 1.5f));
        }
    }

    static float Dead(float v) => MathF.Abs(v) <= InputState.StickDeadZone ? 0f : (v - MathF.Sign(v) * InputState.StickDeadZone) / (1f - InputState.StickDeadZone);
}
