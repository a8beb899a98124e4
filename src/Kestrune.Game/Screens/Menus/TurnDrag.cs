using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Flow;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Menus;

/// <summary>The free space of a showroom screen: dragging it turns the view around the platform through Home's scroll bars.</summary>
public class TurnDrag : Component, IBeginDragHandler, IDragHandler
{
    /// <summary>Scroll-bar travel per canvas unit dragged: about a full turn across the screen.</summary>
    public float horizontal = 0.000019f, vertical = 0.0012f;

    /// <summary>A transparent drag area behind everything else of <paramref name="screen"/>.</summary>
    public static TurnDrag Add(Transform screen)
    {
        var area = UiKit.Panel(screen, "TurnArea", Color4.Clear, 0);
        area.GetComponent<RectTransform>().Stretch();
        return area.gameObject.AddComponent<TurnDrag>();
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        var hm = HomeManager.ins;
        if (!hm) return;
        if (hm.hozironalScrollBar) hm.hozironalScrollBar.value += e.delta.X * horizontal;
        if (hm.verticalScrollBar) hm.verticalScrollBar.value -= e.delta.Y * vertical;
    }
}
