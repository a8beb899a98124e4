/*
 * Gives each runtime one shared T, created on the first read of Instance, while instance may still
 * read null. ResetKey swaps in a fresh object, but references taken earlier keep the old one.
 */
using Kestrune.Engine.Core;

namespace Kestrune.Game.Core;

/// <summary>A plain object with one lazily created instance.</summary>
public abstract class Singleton<T> where T : class, new()
{
    static readonly RuntimeLocal<T> s_instance = new();
    public static T instance { get => s_instance.Value; set => s_instance.Value = value; }
    public static T Instance => instance ??= new T();
    public static void ResetKey() => instance = new T();
}
