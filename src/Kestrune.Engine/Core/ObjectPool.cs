namespace Kestrune.Engine.Core;

/// <summary>Copies of templates spawned, returned and reused. Returned copies wait inactive under a kept root.</summary>
public static class ObjectPool
{
    sealed class PoolState
    {
        public readonly Dictionary<Prefab, Stack<GameObject>> free = new();
        public readonly Dictionary<GameObject, Prefab> origin = new();
        public GameObject? root;
    }

    static PoolState State => Runtime.Current.Services.GetOrAdd(0, static _ => new PoolState());

    /// <summary>Takes a free copy of the template (or builds one), places it under <paramref name="parent"/> and activates it.</summary>
    public static GameObject Spawn(Prefab prefab, Transform? parent = null)
    {
        var st = State;
        if (st.free.TryGetValue(prefab, out var stack))
        {
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (!go) { st.origin.Remove(go); continue; }
                go.transform.SetParent(parent, false);
                go.transform.localPosition = System.Numerics.Vector3.Zero;
                go.transform.localRotation = System.Numerics.Quaternion.Identity;
                go.SetActive(true);
                return go;
            }
        }
        var made = prefab.Instantiate(parent);
        st.origin[made] = prefab;
        return made;
    }

    /// <summary>Returns a copy to the pool (a copy the pool never made is destroyed).</summary>
    public static void Despawn(GameObject go)
    {
        if (!go) return;
        var st = State;
        if (!st.origin.TryGetValue(go, out var prefab)) { EngineObject.Destroy(go); return; }
        if (!st.root)
        {
            st.root = new GameObject("[Pool]");
            EngineObject.DontDestroyOnLoad(st.root);
            st.root.SetActive(false);
        }
        go.SetActive(false);
        go.transform.SetParent(st.root.transform, false);
        if (!st.free.TryGetValue(prefab, out var stack)) st.free[prefab] = stack = new Stack<GameObject>();
        if (!stack.Contains(go)) stack.Push(go);
    }

    public static bool IsSpawned(GameObject go) => go && State.origin.ContainsKey(go) && go.activeInHierarchy;
}
