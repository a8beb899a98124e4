using System.Reflection;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game;

/// <summary>
/// Hands pointer presses and releases on an on-screen control to the ButtonDown/ButtonUp methods of the
/// other components of its object (the drive buttons' press state), so a held mouse button drives.
/// </summary>
public class PressRelay : Component, IPointerDownHandler, IPointerUpHandler
{
    static readonly Dictionary<Type, (MethodInfo down, MethodInfo up)> s_methods = new();

    public void OnPointerDown(PointerEventData e) => Relay(true);
    public void OnPointerUp(PointerEventData e) => Relay(false);

    void Relay(bool down)
    {
        foreach (var c in gameObject.GetComponents<Component>())
        {
            if (c is PressRelay || c is Transform) continue;
            var t = c.GetType();
            if (!s_methods.TryGetValue(t, out var m))
                s_methods[t] = m = (t.GetMethod("ButtonDown", Type.EmptyTypes), t.GetMethod("ButtonUp", Type.EmptyTypes));
            (down ? m.down : m.up)?.Invoke(c, null);
        }
    }
}
