namespace Kestrune.Engine.Core;

/// <summary>A loadable resource (template, picture, clip). Its id is the run-time identity a save may record.</summary>
public abstract class Asset : EngineObject
{
    static int s_nextId = 1_000_000;
    readonly int _id = Interlocked.Increment(ref s_nextId);
    public int GetInstanceID() => _id;
}

/// <summary>
/// A template of a scene object: a builder that fills a fresh object with components and children.
/// Instantiating runs the builder in a batch, so creation callbacks see the fields it set.
/// </summary>
public sealed class Prefab : Asset
{
    readonly Action<GameObject> _build;
    public Prefab(string name, Action<GameObject> build) { this.name = name; _build = build; }

    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent, null, null);

    public GameObject Instantiate(Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
    {
        var rt = Runtime.Current;
        rt.BeginBatch();
        GameObject go;
        try
        {
            go = new GameObject(name);
            if (parent is not null) go.transform.SetParent(parent, false);
            _build(go);
            if (position.HasValue) go.transform.position = position.Value;
            if (rotation.HasValue) go.transform.rotation = rotation.Value;
        }
        finally { rt.EndBatch(); }
        return go;
    }
}

/// <summary>Resources by path (for example level templates), registered by the content loaders.</summary>
public static class Resources
{
    static readonly Dictionary<string, Asset> s_assets = new(StringComparer.Ordinal);
    static readonly object s_lock = new();

    public static void Register(string path, Asset asset) { lock (s_lock) s_assets[path] = asset; }

    /// <summary>The resource at the path, or null when none of that type is registered there.</summary>
    public static T? Load<T>(string path) where T : Asset
    {
        lock (s_lock) return s_assets.TryGetValue(path, out var a) ? a as T : null;
    }
}
