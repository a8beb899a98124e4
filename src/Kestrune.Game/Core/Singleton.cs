namespace Kestrune.Game.Core;

/// <summary>A plain object with one lazily created instance.</summary>
public abstract class Singleton<T> where T : class, new()
{
    public static T instance;
    public static T Instance => instance ??= new T();
    public static void ResetKey() => instance = new T();
}
