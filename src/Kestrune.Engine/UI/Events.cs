using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.UI;

/// <summary>The pointer's state for one event (one shared instance per UI system: do not keep it).</summary>
public sealed class PointerEventData
{
    /// <summary>Position in canvas units (y up) of the canvas that was hit.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    /// <summary>Window pixels per canvas unit of the element's canvas.</summary>
    public float scaleFactor = 1f;
    public bool dragging;
    public GameObject? pointerEnter, pointerPress, pointerDrag;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// A list of listeners without arguments. Listeners can be added, removed and bound again at any
/// time, also from inside a listener (the running call sees the list as it was when it began).
/// </summary>
public sealed class UIEvent
{
    Action[] _items = Array.Empty<Action>();
    public void AddListener(Action a) { if (a is null) return; var n = new Action[_items.Length + 1]; _items.CopyTo(n, 0); n[^1] = a; _items = n; }
    public void RemoveListener(Action a)
    {
        int i = Array.IndexOf(_items, a);
        if (i < 0) { for (i = 0; i < _items.Length && !_items[i].Equals(a); i++) { } if (i == _items.Length) return; }
        var n = new Action[_items.Length - 1];
        Array.Copy(_items, 0, n, 0, i); Array.Copy(_items, i + 1, n, i, _items.Length - i - 1);
        _items = n;
    }
    public void RemoveAllListeners() => _items = Array.Empty<Action>();
    public int Count => _items.Length;
    /// <summary>The bound listeners (for automation that names a button by its handler).</summary>
    public IReadOnlyList<Action> Listeners => _items;
    public void Invoke()
    {
        var items = _items;
        for (int i = 0; i < items.Length; i++)
        {
            try { items[i](); }
            catch (Exception e) { Log.Error($"UI listener {items[i].Method.Name} failed: {e}"); }
        }
    }
}

/// <summary>A list of listeners taking one value (slider values, scroll positions).</summary>
public sealed class UIEvent<T>
{
    Action<T>[] _items = Array.Empty<Action<T>>();
    public void AddListener(Action<T> a) { if (a is null) return; var n = new Action<T>[_items.Length + 1]; _items.CopyTo(n, 0); n[^1] = a; _items = n; }
    public void RemoveListener(Action<T> a)
    {
        int i = -1;
        for (int k = 0; k < _items.Length; k++) if (_items[k].Equals(a)) { i = k; break; }
        if (i < 0) return;
        var n = new Action<T>[_items.Length - 1];
        Array.Copy(_items, 0, n, 0, i); Array.Copy(_items, i + 1, n, i, _items.Length - i - 1);
        _items = n;
    }
    public void RemoveAllListeners() => _items = Array.Empty<Action<T>>();
    public int Count => _items.Length;
    public IReadOnlyList<Action<T>> Listeners => _items;
    public void Invoke(T v)
    {
        var items = _items;
        for (int i = 0; i < items.Length; i++)
        {
            try { items[i](v); }
            catch (Exception e) { Log.Error($"UI listener {items[i].Method.Name} failed: {e}"); }
        }
    }
}

/// <summary>Binds plain listeners to an element's pointer events (press feedback and the like, set up by scene data).</summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly UIEvent onPointerDown = new(), onPointerUp = new(), onPointerEnter = new(), onPointerExit = new();
    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke();
    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke();
    public void OnPointerEnter(PointerEventData e) => onPointerEnter.Invoke();
    public void OnPointerExit(PointerEventData e) => onPointerExit.Invoke();
}
