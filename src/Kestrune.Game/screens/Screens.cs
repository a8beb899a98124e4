using Kestrune.Game.Play;
using Kestrune.Game.Progression;
namespace Kestrune.Game.Screens;

// Screens whose own behaviour comes with their flows; each is a UIComponent today.
public class uiHome : UIComponent { }
public class uiBonusReward : UIComponent { }
public class uiControl : UIComponent
{
    // The five drive buttons (each carries a TarvixTouchInput); made by DriveButtons when the layout has none.
    public Kestrune.Engine.Core.GameObject btn_Left, btn_Right, btn_Up, btn_Down, btn_Handbrake;
    public virtual void HideButtonSwitch() { }
    public virtual float GetRadiusWheel() => SteeringWheelInput.Horizontal;
}
public class uiGarage : UIComponent
{
    public Kestrune.Engine.UI.Text txtNitroName;
    public virtual void OnOpenNitro() { }
    public virtual void CheckUnlockBtn() { }
    public virtual void OnChanging() { }
    public virtual void OnRelease() { }
}
public class uiPause : UIComponent { }
public class uiSelectLevel : UIComponent { public bool requireRefresh; }
public class uiSelectMode : UIComponent { }
public class uiSetting : UIComponent { }
public class uiStartLevel : UIComponent { }
public class uiVictory : UIComponent
{
    public virtual void Init(float timePlayed, int coinCollected, int bonus) => OnShow();
}
public class uiFail : UIComponent { }
public class uiRevive : UIComponent { }
public class uiRemoveAds : UIComponent { }
public class uiCharacter : UIComponent { }
/// <summary>The spotlight tutorial overlay (a plain component, not a screen).</summary>
public class uiTutorial : Kestrune.Engine.Core.Component { }
