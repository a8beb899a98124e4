using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Kestrune.Engine.Physics;

// Room reserved ahead in Jitter2's own collections, reached by reflection over its private members.
public sealed partial class PhysicsWorld
{
    // Jitter2 grows its working lists, sets and pools the first time a level needs more contacts than
    // before, and a body made again (a collider switched off and on) starts with empty sets: a few hundred
    // bytes now and then while driving. Reserving room whenever colliders change keeps the drive itself
    // free of allocation. The library exposes none of this, so the collections are found by their types;
    // any not found are left to grow as before.
    const int ReserveWorld = 256, ReserveBody = 8;

    void Reserve()
    {
        ReserveIn(world, ReserveWorld);
        ReserveIn(this, ReserveWorld);
        ReserveIn(world.DynamicTree, ReserveWorld);
        foreach (var b in world.RigidBodies) ReserveIn(b, ReserveBody);
        foreach (var island in world.Islands) ReserveIn(island, ReserveBody);
        Fill(s_arbiterPool?.GetValue(world) as Stack<Arbiter>, ReserveWorld);
        if (s_islandPool?.GetValue(world) is Stack<Island> islands)
            while (islands.Count < ReserveBody) { var i = (Island)Activator.CreateInstance(typeof(Island), nonPublic: true)!; ReserveIn(i, ReserveBody); islands.Push(i); }
    }

    // The world's private pools, by name: a test fails when an upgrade of the library renames them.
    internal const string ArbiterPoolField = "arbiterPool", IslandPoolField = "islandPool";
    internal static readonly FieldInfo? s_arbiterPool = typeof(World).GetField(ArbiterPoolField, BindingFlags.Instance | BindingFlags.NonPublic);
    internal static readonly FieldInfo? s_islandPool = typeof(World).GetField(IslandPoolField, BindingFlags.Instance | BindingFlags.NonPublic);

    static void Fill<T>(Stack<T>? pool, int count) where T : new()
    {
        if (pool is null) return;
        while (pool.Count < count) pool.Push(new T());
    }

    static readonly Dictionary<Type, (FieldInfo field, Action<object, int> ensure)[]> s_growable = new();

    static void ReserveIn(object owner, int capacity)
    {
        var t = owner.GetType();
        (FieldInfo field, Action<object, int> ensure)[]? found;
        lock (s_growable) { if (!s_growable.TryGetValue(t, out found)) s_growable[t] = found = GrowableFields(t); }
        foreach (var (f, ensure) in found) if (f.GetValue(owner) is { } c) ensure(c, capacity);
    }

    static (FieldInfo, Action<object, int>)[] GrowableFields(Type t)
    {
        var found = new List<(FieldInfo, Action<object, int>)>();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (EnsureFor(f.FieldType) is { } ensure) found.Add((f, ensure));
            // An array of collections (a dictionary split into shards): room shared out over its elements.
            else if (f.FieldType.IsArray && EnsureFor(f.FieldType.GetElementType()!) is { } each)
                found.Add((f, (o, n) => { var a = (Array)o; int per = Math.Max(4, n / Math.Max(1, a.Length)); foreach (var e in a) if (e is not null) each(e, per); }));
            // The library's own containers (the arbiter dictionary) hold such collections in turn.
            else if (f.FieldType.Namespace == "Jitter2.DataStructures" && !f.FieldType.IsValueType)
                found.Add((f, ReserveIn));
        }
        return found.ToArray();
    }

    static Action<object, int>? EnsureFor(Type type)
    {
        if (!type.IsGenericType) return null;
        var g = type.GetGenericTypeDefinition();
        string? helper = g == typeof(List<>) ? nameof(EnsureList) : g == typeof(HashSet<>) ? nameof(EnsureSet)
            : g == typeof(Dictionary<,>) ? nameof(EnsureDictionary) : g == typeof(Stack<>) ? nameof(EnsureStack)
            : g == typeof(Queue<>) ? nameof(EnsureQueue) : null;
        if (helper is null) return null;
        return typeof(PhysicsWorld).GetMethod(helper, BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(type.GetGenericArguments()).CreateDelegate<Action<object, int>>();
    }

    static void EnsureList<T>(object o, int n) => ((List<T>)o).EnsureCapacity(n);
    static void EnsureStack<T>(object o, int n) => ((Stack<T>)o).EnsureCapacity(n);
    static void EnsureQueue<T>(object o, int n) => ((Queue<T>)o).EnsureCapacity(n);
    static void EnsureSet<T>(object o, int n) => ((HashSet<T>)o).EnsureCapacity(n);
    static void EnsureDictionary<K, V>(object o, int n) where K : notnull => ((Dictionary<K, V>)o).EnsureCapacity(n);
}
