using System.Collections;
using System.Reflection;

namespace Kestrune.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order:
/// <c>Awake</c> (once, when the object is first active), <c>OnEnable</c>,
/// <c>Start</c> (before the first <c>Update</c>, on the frame after enabling),
/// then every frame <c>FixedUpdate</c> (per physics step), <c>Update</c>, <c>LateUpdate</c>;
/// <c>OnDisable</c> when disabled or deactivated, <c>OnDestroy</c> when destroyed.
/// Application events: <c>OnApplicationPause</c>, <c>OnApplicationQuit</c>.
/// Only the callbacks a class overrides are ever called, so idle components cost nothing per frame.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? _go;
    bool _enabled = true;
    internal bool awoken, started, enabledCalled;
    /// <summary>In the runtime's list of components to start next frame (destroyed ones stay there and are skipped).</summary>
    internal bool startQueued;
    internal CallbackMask callbacks;
    /// <summary>
    /// What a subsystem's per-frame passes look for in this component (bits of that subsystem's own),
    /// fixed by the component's constructor. Testing a bit is far cheaper than a type test on every
    /// component of every object, every frame.
    /// </summary>
    internal int kinds;
    Dictionary<string, Action>? _invokeTargets;

    /// <summary>
    /// The object this component sits on. AddComponent attaches it straight after construction, so only a
    /// component's own constructor could see it unset.
    /// </summary>
    public GameObject gameObject => _go ?? throw NotAttached();
    public Transform transform => (_go ?? throw NotAttached()).transform;
    /// <summary>False only inside the component's constructor, before AddComponent attaches it.</summary>
    internal bool attached => _go is not null;

    InvalidOperationException NotAttached() =>
        new($"{GetType().Name} is not on an object yet: its constructor runs before AddComponent attaches it.");
    public override string name { get => _go?.name ?? ""; set { if (_go is not null) _go.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    internal void Attach(GameObject go)
    {
        _go = go;
        callbacks = CallbackMaskCache.Get(GetType());
    }

    /// <summary>Enabled components receive their callbacks while their object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_go is not null && !destroyed) Runtime.Current.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => !destroyed && _enabled && _go is not null && _go.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallPause(bool p) => OnApplicationPause(p);
    internal void CallQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // ---- resumable routines ----

    /// <summary>Starts a routine: it runs at once up to its first wait, then resumes on later frames.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => Runtime.Current.Routines.Stop(routine);
    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);

    // ---- delayed calls by name ----

    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Add(this, methodName, ResolveInvoke(methodName), delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Runtime.Current.Invokes.Add(this, methodName, ResolveInvoke(methodName), delay, MathF.Max(0f, repeatRate));
    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsInvoking(this, methodName);
    public bool IsInvoking() => Runtime.Current.Invokes.IsInvoking(this, null);

    /// <summary>Looks up a delayed-call target now (say while a level loads), so its first <see cref="Invoke"/> allocates nothing.</summary>
    protected void PrepareInvoke(string methodName) => ResolveInvoke(methodName);

    Action ResolveInvoke(string methodName)
    {
        _invokeTargets ??= new Dictionary<string, Action>();
        if (_invokeTargets.TryGetValue(methodName, out var a)) return a;
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException(GetType().Name, methodName);
        a = (Action)Delegate.CreateDelegate(typeof(Action), this, m);
        _invokeTargets[methodName] = a;
        return a;
    }
}

/// <summary>Which lifecycle callbacks a component class overrides (looked up once per class).</summary>
[Flags]
internal enum CallbackMask
{
    None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Pause = 8, Quit = 16,
}

internal static class CallbackMaskCache
{
    static readonly Dictionary<Type, CallbackMask> s_cache = new();
    static readonly object s_lock = new();

    internal static CallbackMask Get(Type t)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(t, out var m)) return m;
            m = CallbackMask.None;
            if (Overrides(t, "Update")) m |= CallbackMask.Update;
            if (Overrides(t, "LateUpdate")) m |= CallbackMask.LateUpdate;
            if (Overrides(t, "FixedUpdate")) m |= CallbackMask.FixedUpdate;
            if (Overrides(t, "OnApplicationPause")) m |= CallbackMask.Pause;
            if (Overrides(t, "OnApplicationQuit")) m |= CallbackMask.Quit;
            s_cache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
