namespace Kestrune.Engine.Core;

/// <summary>A loaded scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    internal Scene(string name) { this.name = name; }
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;
    public override string ToString() => name;
}

/// <summary>A background scene load; completes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) { this.sceneName = sceneName; }
    public string sceneName { get; }
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0.5f;
    internal int framesLeft;
    public event Action<SceneLoadOperation>? completed;
    internal void Complete() { isDone = true; completed?.Invoke(this); }
}
