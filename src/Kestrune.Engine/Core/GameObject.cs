/*
 * Keeps one scene object's components, active switch and scene membership, and reports changes to
 * the current Runtime. Construction attaches a transform and enters the object in a scene's root
 * list before announcing it; added components are likewise attached before they are announced.
 * Lookups skip components marked destroyed and follow the transform links for children and
 * parents. Parent changes and keeping an object across loads both update the root lists and the
 * scene field, which must agree.
 */
using System.Diagnostics.CodeAnalysis;

namespace Kestrune.Engine.Core;

/// <summary>A scene object: a name, a tag, a transform, components and an active switch.</summary>
public sealed class GameObject : EngineObject
{
    static int s_nextId;
    /// <summary>
    /// The atomic increment gives distinct ids even when objects are constructed on several
    /// threads.
    /// </summary>
    readonly int _id = Interlocked.Increment(ref s_nextId);
    internal readonly List<Component> components = new(4);
    /// <summary>Every <see cref="Component.kinds"/> bit of the live components.</summary>
    internal int kinds;
    internal Scene scene;
    bool _activeSelf = true;
    internal bool keepAcrossLoads;
    internal bool pendingActivation;

    public readonly Transform transform;
    public string tag = "Untagged";
    public int layer;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform();
        // The transform is attached directly rather than through AddComponentInstance, so
        // OnComponentAdded is not raised for it.
        transform.Attach(this);
        components.Add(transform);
        var rt = Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        scene = rt.SceneForNewObjects;
        // Each new object starts as a root, and it is in its scene before OnObjectCreated runs.
        scene.roots.Add(this);
        rt.OnObjectCreated(this);
    }

    /// <summary>
    /// The creation callback has already run with the object as a root by the time the parent is
    /// set.
    /// </summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) transform.SetParent(parent, false);
    }

    public int GetInstanceID() => _id;
    public GameObject gameObject => this;
    public Scene Scene => scene;
    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Climbs the parents on each read, so one inactive ancestor makes the whole branch inactive.
    /// </summary>
    public bool activeInHierarchy => !destroyed && _activeSelf && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);
    public bool CompareTag(string t) => tag == t;

    /// <summary>Activates or deactivates the object; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        // The effective state is compared before and after because the own switch may not change
        // it: under an inactive parent both are false, so the flag is stored and nothing is
        // reported.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Runtime.Current.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // The type needs a parameterless constructor and must derive from Component, or this line
        // throws.
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    void AddComponentInstance(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        // Attach comes before the runtime is told, so the component's gameObject and callback mask
        // are already set by then.
        c.Attach(this);
        components.Add(c);
        kinds |= c.kinds;
        Runtime.Current.OnComponentAdded(c);
    }

    /// <summary>The first live component with a kind bit; null when none has it.</summary>
    internal Component? FirstOfKind(int kind)
    {
        // The combined mask rejects most misses without a scan. A set bit may still belong to a
        // destroyed component, hence the check inside the loop.
        if ((kinds & kind) == 0) return null;
        var comps = components;
        for (int i = 0; i < comps.Count; i++) if ((comps[i].kinds & kind) != 0 && !comps[i].destroyed) return comps[i];
        return null;
    }

    /// <summary>
    /// Adding only ever sets bits, so clearing one needs this rebuild. It counts whatever is in the
    /// list, destroyed or not, so a component's bit goes only once it has left the list.
    /// </summary>
    internal void RecountKinds()
    {
        int k = 0;
        foreach (var c in components) k |= c.kinds;
        kinds = k;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in list order wins, and T may be an interface.
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? result) where T : class => (result = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since its children are
        // inactive too.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>
    /// One list is passed down the recursion, parents before children; a list given by the caller
    /// is appended to, not cleared.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !activeInHierarchy) return into;
        foreach (var c in components) if (!c.destroyed && c is T t) into.Add(t);
        foreach (var child in transform.children) child.gameObject.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object itself and ignores the active state.
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<T>();
            if (r is not null) return r;
        }
        return null;
    }

    internal void MarkKeepAcrossLoads()
    {
        // The root is what gets marked, so calling this on a child keeps its entire tree.
        var root = transform.root.gameObject;
        root.keepAcrossLoads = true;
        var rt = Runtime.Current;
        if (!ReferenceEquals(root.scene, rt.KeepScene))
        {
            // The root must leave the old list before its scene field is overwritten, as that
            // field is how the list is found.
            root.scene.roots.Remove(root);
            root.scene = rt.KeepScene;
            rt.KeepScene.roots.Add(root);
            SetSceneRecursive(root.transform, rt.KeepScene);
        }
    }

    static void SetSceneRecursive(Transform t, Scene s)
    {
        t.gameObject.scene = s;
        foreach (var c in t.children) SetSceneRecursive(c, s);
    }

    /// <summary>
    /// Expects transform.parent to hold the new parent already, with wasRoot describing the state
    /// before. An object that loses its parent joins the roots of the scene it is in.
    /// </summary>
    internal void OnParentChanged(bool wasRoot)
    {
        var p = transform.parent;
        // Runs before the scene is reassigned below; afterwards the removal would search the new
        // parent's scene and leave a stale root in the old one.
        if (wasRoot && p is not null) scene.roots.Remove(this);
        if (p is not null)
        {
            if (!ReferenceEquals(scene, p.gameObject.scene)) SetSceneRecursive(transform, p.gameObject.scene);
        }
        else if (!wasRoot) scene.roots.Add(this);
    }

    /// <summary>Finds an active object by name in every loaded scene.</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindObject(name);
}
