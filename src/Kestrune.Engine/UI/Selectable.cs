using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Colour multipliers of a control's looks.</summary>
public struct ColorBlock
{
    public Color4 normal, highlighted, pressed, disabled;
    public static ColorBlock Default => new()
    {
        normal = Color4.White,
        highlighted = new(1.08f, 1.08f, 1.08f, 1f),
        pressed = new(0.82f, 0.82f, 0.82f, 1f),
        disabled = new(0.62f, 0.62f, 0.66f, 0.75f),
    };
}

/// <summary>Base of the controls: interactable switch, hover and press states, tinting of its graphics.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    protected Selectable() { kinds |= UIKind.Selectable; }

    bool _interactable = true;
    public bool interactable { get => _interactable; set => _interactable = value; }
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>The graphic tinted by the state (its own image unless set).</summary>
    public Graphic? targetGraphic;
    /// <summary>Scale of the whole control while pressed (1: none).</summary>
    public float pressedScale = 1f;

    internal bool hovered, pressed, focused;

    protected override void Awake() { targetGraphic ??= GetComponent<Graphic>(); if (targetGraphic is not null) targetGraphic.tintBy = this; }

    /// <summary>Interactable itself and not switched off by a group above it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled) return false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled)
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
        }
        return true;
    }

    public SelectionState currentState => !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered || focused ? SelectionState.Highlighted : SelectionState.Normal;

    internal Color4 Tint => currentState switch
    {
        SelectionState.Pressed => colors.pressed,
        SelectionState.Highlighted => colors.highlighted,
        SelectionState.Disabled => colors.disabled,
        _ => colors.normal,
    };

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) { pressed = false; }
    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; }
    protected override void OnDisable() { hovered = pressed = focused = false; }
}

/// <summary>A push button: click listeners run on release over the button while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
