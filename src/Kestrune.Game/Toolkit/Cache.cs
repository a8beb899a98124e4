using Kestrune.Engine.Core;

namespace Kestrune.Game.Toolkit;

/// <summary>One shared wait object per duration, so repeating routines allocate nothing.</summary>
public static class Cache
{
    public static readonly Dictionary<float, WaitForSeconds> m_WFS = new();

    public static WaitForSeconds GetWFS(float key)
    {
        lock (m_WFS)
        {
            if (!m_WFS.TryGetValue(key, out var w)) m_WFS[key] = w = new WaitForSeconds(key);
            return w;
        }
    }
}
