using System.Collections;
using Kestrune.Engine.Core;

namespace Kestrune.Game;

/// <summary>Base of every screen: shown exactly while its object is active.</summary>
public class UIComponent : Component
{
    /// <summary>Animation controller with "Show" and "Hide" states; null shows and hides at once.</summary>
    public object anim;

    public virtual void OnShow()
    {
        gameObject.SetActive(true);
    }

    public virtual void OnHide()
    {
        if (anim is null) { gameObject.SetActive(false); return; }
        StartCoroutine(ie_Hide());
    }

    public virtual void OnHideImmediately() => gameObject.SetActive(false);

    protected IEnumerator ie_Hide()
    {
        yield return Yielders.GetRealtime(0.5f);
        gameObject.SetActive(false);
    }
}
