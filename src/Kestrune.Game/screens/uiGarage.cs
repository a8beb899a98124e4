/*
 * Holds the garage screen's nitro name text and empty virtual hooks that subclasses can override.
 */
namespace Kestrune.Game.Screens;

public partial class uiGarage : UIComponent
{
    public Kestrune.Engine.UI.Text txtNitroName;
    public virtual void OnOpenNitro() { }
    public virtual void CheckUnlockBtn() { }
    public virtual void OnChanging() { }
    public virtual void OnRelease() { }
}
