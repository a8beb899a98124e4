using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests;

/// <summary>A bare runtime with one empty scene, stepped by fixed 1/60 s frames.</summary>
public abstract class CoreTestBase : IDisposable
{
    protected readonly Runtime Rt;
    protected const float Dt = 1f / 60f;

    protected CoreTestBase()
    {
        Rt = new Runtime(1);
        EngineSystems.Install(Rt);
        Rt.Scenes.Register("A", _ => { });
        Rt.Scenes.Register("B", _ => { });
        Rt.Scenes.LoadSceneNow("A");
    }

    protected void Frames(int n) { for (int i = 0; i < n; i++) Rt.Tick(Dt); }

    /// <summary>Runs frames until the condition holds and returns the scaled time it took.</summary>
    protected float TimeUntil(Func<bool> cond, int maxFrames = 10000)
    {
        float start = Rt.Time.time;
        for (int i = 0; i < maxFrames && !cond(); i++) Rt.Tick(Dt);
        Assert.True(cond(), "condition never held");
        return Rt.Time.time - start;
    }

    public void Dispose() => Rt.Dispose();
}

/// <summary>Records its callbacks in order.</summary>
public class Probe : Component
{
    public readonly List<string> Calls = new();
    void Rec(string s) => Calls.Add(s);
    protected override void Awake() => Rec("Awake");
    protected override void OnEnable() => Rec("OnEnable");
    protected override void Start() => Rec("Start");
    protected override void Update() => Rec("Update");
    protected override void LateUpdate() => Rec("LateUpdate");
    protected override void FixedUpdate() => Rec("FixedUpdate");
    protected override void OnDisable() => Rec("OnDisable");
    protected override void OnDestroy() => Rec("OnDestroy");
    protected override void OnApplicationPause(bool p) => Rec(p ? "Pause" : "Resume");
    protected override void OnApplicationQuit() => Rec("Quit");
    public void Ping() => Rec("Ping");
}

/// <summary>A component with no callbacks at all.</summary>
public class Idle : Component { }
