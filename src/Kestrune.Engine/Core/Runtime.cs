namespace Kestrune.Engine.Core;

/// <summary>
/// One running game world: scenes, objects, component callbacks, time, routines and delayed calls.
/// The host owns it and calls <see cref="Tick"/> once per frame. The frame order is:
/// 1 input, 2 fixed steps (physics-step callbacks then physics), 3 first-frame callbacks,
/// 4 every-frame callbacks, 5 routines and delayed calls, 6 tweens, 7 after-frame callbacks,
/// 8 destroys then a pending scene switch, 9 drawing (by the host).
/// </summary>
public sealed partial class Runtime : IDisposable
{
    // The calling code's runtime. An async local, so the tasks and threads a runtime's code starts
    // carry it with them, and several runtimes (parallel tests) each see their own.
    static readonly AsyncLocal<Runtime?> s_current = new();

    /// <summary>
    /// The runtime of the calling code: the one made or bound last on this thread (or in the code that
    /// started this task or thread). Code with no runtime gets an error, never another runtime's world.
    /// </summary>
    public static Runtime Current => s_current.Value ?? throw new InvalidOperationException(
        "No engine runtime is bound here: make one, or bind it with Runtime.MakeCurrent, before using the engine.");

    /// <summary>The bound runtime, or null: for code that also runs outside a game (a command-line tool, a helper thread).</summary>
    public static Runtime? CurrentOrNull => s_current.Value;

    public Clock Time { get; } = new();
    public RoutineRunner Routines { get; }
    public InvokeScheduler Invokes { get; }
    public SceneManager Scenes { get; }
    public Services Services { get; } = new();
    public Random Random { get; private set; } = new();
    public int Seed { get; private set; }

    // A removed component leaves a null slot, compacted before the next pass.
    readonly List<Component?> _update = new(), _late = new(), _fixed = new();
    // Each queue has a spare: a frame's batch is swapped out, so work queued while it runs waits for the next frame without a copy.
    List<Component> _pendingStart = new(), _startBatch = new();
    List<EngineObject> _destroyQueue = new(), _destroyBatch = new();
    readonly List<IFrameSystem>[] _systems = { new(), new(), new(), new() };
    readonly List<IFixedStepSystem> _fixedSystems = new();
    readonly List<IDrawPass> _drawPasses = new();
    bool _updateDirty, _lateDirty, _fixedDirty;
    int _batchDepth;
    readonly List<GameObject> _batchObjects = new();

    internal Scene KeepScene { get; } = new("DontDestroyOnLoad");
    internal Scene SceneForNewObjects => Scenes.building ?? Scenes.activeScene;

    public Runtime(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        Random = new Random(Seed);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManager(this);
        MakeCurrent();
    }

    /// <summary>Binds this runtime to the calling code (and the tasks and threads it starts from now on).</summary>
    public void MakeCurrent() { if (!ReferenceEquals(s_current.Value, this)) s_current.Value = this; }

    // Per-runtime values behind statics (RuntimeLocal): each runtime has its own slot.
    object?[] _locals = new object?[32];

    internal ref object? Local(int index)
    {
        if (index >= _locals.Length) Array.Resize(ref _locals, Math.Max(index + 1, _locals.Length * 2));
        return ref _locals[index];
    }

    public void AddSystem(FrameStage stage, IFrameSystem system) { if (!_systems[(int)stage].Contains(system)) _systems[(int)stage].Add(system); }
    public void RemoveSystem(FrameStage stage, IFrameSystem system) => _systems[(int)stage].Remove(system);
    public void AddFixedSystem(IFixedStepSystem system) { if (!_fixedSystems.Contains(system)) _fixedSystems.Add(system); }
    public void RemoveFixedSystem(IFixedStepSystem system) => _fixedSystems.Remove(system);
    public void AddDrawPass(IDrawPass pass) { if (_drawPasses.Contains(pass)) return; _drawPasses.Add(pass); _drawPasses.Sort((a, b) => a.Order.CompareTo(b.Order)); }
    public IReadOnlyList<IDrawPass> DrawPasses => _drawPasses;

    // ---------------- frame ----------------

    /// <summary>Advances one frame by <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Tick(float unscaledDelta)
    {
        MakeCurrent();
        var c = Time;
        c.frameCount++;
        c.unscaledDeltaTime = unscaledDelta;
        c.unscaledTimeD += unscaledDelta;
        c.deltaTime = 0f;

        RunSystems(FrameStage.Input);
        RunSystems(FrameStage.Platform);
        if (ApplySuspension())
        {
            // The game under a platform activity is frozen: only input, platform services and layout run.
            RunSystems(FrameStage.PreDraw);
            return;
        }
        float scaled = MathF.Min(unscaledDelta, c.maximumDeltaTime) * c.timeScale;
        c.deltaTime = scaled;
        c.timeD += scaled;

        // 2. fixed steps on scaled time
        c.accumulator += scaled;
        double step = c.fixedDeltaTime;
        int guard = 0;
        while (c.accumulator + 1e-9 >= step && guard++ < 8)
        {
            c.accumulator -= step;
            c.fixedTimeD += step;
            c.inFixedStep = true;
            CompactIfDirty(_fixed, ref _fixedDirty);
            int n = _fixed.Count;
            for (int i = 0; i < n; i++) { var comp = _fixed[i]; if (comp is not null) Safe(comp, static x => x.CallFixedUpdate()); }
            foreach (var s in _fixedSystems) s.FixedStep(this, (float)step);
            c.inFixedStep = false;
        }
        if (guard >= 8) c.accumulator = 0;

        // 3. first-frame callbacks
        RunPendingStarts();

        // 4. every frame
        CompactIfDirty(_update, ref _updateDirty);
        int count = _update.Count;
        for (int i = 0; i < count; i++) { var comp = _update[i]; if (comp is not null) Safe(comp, static x => x.CallUpdate()); }

        // 5. routines and delayed calls
        Routines.Step();
        Invokes.Step();

        // 6. tweens
        RunSystems(FrameStage.Tweens);

        // 7. after frame
        CompactIfDirty(_late, ref _lateDirty);
        count = _late.Count;
        for (int i = 0; i < count; i++) { var comp = _late[i]; if (comp is not null) Safe(comp, static x => x.CallLateUpdate()); }

        // 8. destroys, then a scene switch
        FlushDestroys();
        Scenes.ApplyPending();

        RunSystems(FrameStage.PreDraw);
    }

    void RunSystems(FrameStage stage)
    {
        var list = _systems[(int)stage];
        for (int i = 0; i < list.Count; i++) list[i].RunFrame(this, stage);
    }

    /// <summary>Invokes a callback and logs instead of tearing down the frame when it throws.</summary>
    internal static void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.name}': {e}"); }
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may enable more components; those start on the next frame.
        var batch = _pendingStart;
        (_pendingStart, _startBatch) = (_startBatch, batch);
        foreach (var comp in batch)
        {
            comp.startQueued = false;
            if (comp.destroyed || comp.started) continue;
            if (!comp.isActiveAndEnabled) continue; // starts when enabled again
            comp.started = true;
            Safe(comp, static x => x.CallStart());
            if (comp.isActiveAndEnabled) Register(comp);
        }
        batch.Clear();
    }

    static void CompactIfDirty(List<Component?> list, ref bool dirty)
    {
        if (!dirty) return;
        list.RemoveAll(static c => c is null);
        dirty = false;
    }

    // ---------------- lifecycle ----------------

    internal void OnObjectCreated(GameObject go)
    {
        if (_batchDepth > 0) { go.pendingActivation = true; _batchObjects.Add(go); }
    }

    /// <summary>
    /// Builds objects without running their creation callbacks until the outermost batch ends,
    /// so a builder can set fields first (as loading a scene or a template does).
    /// </summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        if (--_batchDepth > 0) return;
        var objs = _batchObjects.ToArray();
        _batchObjects.Clear();
        foreach (var go in objs) go.pendingActivation = false;
        foreach (var go in objs)
        {
            if (go.destroyed || !go.activeInHierarchy) continue;
            foreach (var comp in go.components.ToArray()) Activate(comp);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.gameObject.pendingActivation) return;
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    void Activate(Component c)
    {
        if (c is Transform || c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Safe(c, static x => x.CallAwake());
            if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enabledCalled) Enable(c);
    }

    void Enable(Component c)
    {
        c.enabledCalled = true;
        Safe(c, static x => x.CallOnEnable());
        // a flag, not a search of the list: a prefab of thousands of parts would make that quadratic
        if (!c.started) { if (!c.startQueued) { c.startQueued = true; _pendingStart.Add(c); } }
        else Register(c);
    }

    void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Unregister(c);
        Safe(c, static x => x.CallOnDisable());
    }

    void Register(Component c)
    {
        if (!c.enabledCalled) return;
        if ((c.callbacks & CallbackMask.Update) != 0 && !_update.Contains(c)) _update.Add(c);
        if ((c.callbacks & CallbackMask.LateUpdate) != 0 && !_late.Contains(c)) _late.Add(c);
        if ((c.callbacks & CallbackMask.FixedUpdate) != 0 && !_fixed.Contains(c)) _fixed.Add(c);
    }

    void Unregister(Component c)
    {
        Remove(_update, c, ref _updateDirty);
        Remove(_late, c, ref _lateDirty);
        Remove(_fixed, c, ref _fixedDirty);
    }

    static void Remove(List<Component?> list, Component c, ref bool dirty)
    {
        int i = list.IndexOf(c);
        if (i < 0) return;
        list[i] = null;
        dirty = true;
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy || !c.awoken) return;
        if (c.enabled) Enable(c); else Disable(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (go.pendingActivation && active) return;
        if (active) ActivateTree(go); else DeactivateTree(go);
    }

    void ActivateTree(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var comps = Snapshot(go.components, out int nc);
        for (int i = 0; i < nc; i++) Activate(comps[i]);
        Release(comps, nc);
        var kids = Snapshot(go.transform.children, out int nk);
        for (int i = 0; i < nk; i++) if (kids[i].gameObject.activeSelf) ActivateTree(kids[i].gameObject);
        Release(kids, nk);
    }

    void DeactivateTree(GameObject go)
    {
        var comps = Snapshot(go.components, out int nc);
        for (int i = 0; i < nc; i++) if (comps[i] is not Transform) Disable(comps[i]);
        Release(comps, nc);
        Routines.StopAllOn(go);
        Invokes.CancelAllOn(go);
        var kids = Snapshot(go.transform.children, out int nk);
        for (int i = 0; i < nk; i++) if (kids[i].gameObject.activeSelf) DeactivateTree(kids[i].gameObject);
        Release(kids, nk);
    }

    // Copies that callbacks may not disturb, from a shared pool: showing and hiding objects allocates nothing.
    static T[] Snapshot<T>(List<T> list, out int n)
    {
        n = list.Count;
        var a = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, n));
        list.CopyTo(a);
        return a;
    }

    static void Release<T>(T[] a, int n)
    {
        Array.Clear(a, 0, n);
        System.Buffers.ArrayPool<T>.Shared.Return(a);
    }

    // ---------------- destruction ----------------

    internal void Destroy(EngineObject? o)
    {
        if (!EngineObject.IsAlive(o)) return;
        if (!_destroyQueue.Contains(o)) _destroyQueue.Add(o);
    }

    internal void DestroyNow(EngineObject? o)
    {
        if (!EngineObject.IsAlive(o)) return;
        switch (o)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
            default: o.destroyed = true; break;
        }
    }

    void DestroyComponent(Component c)
    {
        if (c.gameObject.activeInHierarchy) Disable(c);
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        if (c.awoken) Safe(c, static x => x.CallOnDestroy());
        c.destroyed = true;
        c.gameObject.components.Remove(c);
        c.gameObject.RecountKinds();
    }

    void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        if (go.activeInHierarchy) DeactivateTree(go);
        DestroyTree(go);
        var parent = go.transform.parent;
        if (parent is not null) parent.children.Remove(go.transform);
        else go.scene?.roots.Remove(go);
    }

    void DestroyTree(GameObject go)
    {
        // A copy, as destroy callbacks may move children; rented so that destroying costs no garbage.
        var kids = go.transform.children;
        int n = kids.Count;
        if (n > 0)
        {
            var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
            kids.CopyTo(copy);
            try { for (int i = 0; i < n; i++) DestroyTree(copy[i].gameObject); }
            finally { Array.Clear(copy, 0, n); System.Buffers.ArrayPool<Transform>.Shared.Return(copy); }
        }
        go.destroyed = true;
        foreach (var comp in go.components)
        {
            if (comp is Transform) { comp.destroyed = true; continue; }
            Routines.StopAll(comp);
            Invokes.Cancel(comp, null);
            if (comp.awoken) Safe(comp, static x => x.CallOnDestroy());
            comp.destroyed = true;
        }
    }

    void FlushDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        var batch = _destroyQueue;
        (_destroyQueue, _destroyBatch) = (_destroyBatch, batch);
        foreach (var o in batch) DestroyNow(o);
        batch.Clear();
    }

    // ---------------- application events ----------------

    /// <summary>Sends the pause (true) or resume (false) event to every active component that handles it.</summary>
    public void SendApplicationPause(bool paused)
    {
        if (Suspended) return; // already paused by a platform activity; its own resume follows
        foreach (var c in CollectHandlers(CallbackMask.Pause)) Safe(c, x => x.CallPause(paused));
    }

    /// <summary>Sends the quit event to every active component that handles it.</summary>
    public void SendApplicationQuit()
    {
        foreach (var c in CollectHandlers(CallbackMask.Quit)) Safe(c, static x => x.CallQuit());
    }

    List<Component> CollectHandlers(CallbackMask mask)
    {
        var list = new List<Component>();
        foreach (var go in AllRoots()) Collect(go, mask, list);
        return list;
    }

    static void Collect(GameObject go, CallbackMask mask, List<Component> into)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components) if ((c.callbacks & mask) != 0 && c.enabled && c.awoken) into.Add(c);
        foreach (var child in go.transform.children) Collect(child.gameObject, mask, into);
    }

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var g in KeepScene.roots.ToArray()) yield return g;
        foreach (var g in Scenes.activeScene.roots.ToArray()) yield return g;
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var root in AllRoots())
        {
            var r = FindIn(root, name);
            if (r is not null) return r;
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children) { var r = FindIn(c.gameObject, name); if (r is not null) return r; }
        return null;
    }

    /// <summary>Every live component of type T in the loaded scenes.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots()) root.GetComponentsInChildren(includeInactive, list);
        return list;
    }

    public void Dispose()
    {
        foreach (var go in AllRoots().ToArray()) DestroyNow(go);
        if (ReferenceEquals(s_current.Value, this)) s_current.Value = null;
    }
}
