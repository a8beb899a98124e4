namespace Kestrune.Engine.Core;

/// <summary>
/// Scenes built by name from registered builders. A switch is applied at the end of the frame;
/// a background load completes on a later frame and then replaces the current scene.
/// Objects kept across loads survive either.
/// </summary>
public sealed class SceneManager
{
    readonly Runtime _rt;
    readonly Dictionary<string, Action<Scene>> _builders = new();
    string? _pending;
    readonly List<SceneLoadOperation> _loads = new();
    // The scene whose builder is running, which new objects join.
    internal Scene? building;

    public Scene activeScene { get; private set; }
    public event Action<Scene>? sceneLoaded;

    internal SceneManager(Runtime rt)
    {
        _rt = rt;
        activeScene = new Scene("");
    }

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Switches to the scene at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.");
        _pending = name;
    }

    /// <summary>Starts a background load; the switch happens when it completes, two frames later.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.");
        var op = new SceneLoadOperation(name) { framesLeft = 2 };
        _loads.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once, replacing the current one (the host's first scene).</summary>
    public void LoadSceneNow(string name) => Switch(name);

    internal void ApplyPending()
    {
        for (int i = 0; i < _loads.Count; i++)
        {
            var op = _loads[i];
            if (--op.framesLeft > 0) continue;
            _loads.RemoveAt(i--);
            Switch(op.sceneName);
            op.Complete();
        }
        if (_pending is not null)
        {
            var n = _pending;
            _pending = null;
            Switch(n);
        }
    }

    void Switch(string name)
    {
        var old = activeScene;
        old.isLoaded = false;
        foreach (var root in old.roots.ToArray()) _rt.DestroyNow(root);
        var scene = new Scene(name);
        activeScene = scene;
        _rt.Time.sceneLoadTimeD = _rt.Time.timeD;
        building = scene;
        _rt.BeginBatch();
        try { _builders[name](scene); }
        catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e}"); }
        finally { building = null; _rt.EndBatch(); }
        Log.Info($"Scene '{name}' loaded.");
        sceneLoaded?.Invoke(scene);
    }
}
