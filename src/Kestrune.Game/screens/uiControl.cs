using Kestrune.Engine.Core;
using Kestrune.Game.Play;

namespace Kestrune.Game.Screens;

public partial class uiControl : UIComponent
{
    // The five drive buttons (each carries a TarvixTouchInput); made by DriveButtons when the layout has none.
    public GameObject btn_Left, btn_Right, btn_Up, btn_Down, btn_Handbrake;

    // A run's controls never take the menu focus, so pad A and Space stay nitro while driving.
    public uiControl() => navigable = false;
    public virtual void HideButtonSwitch() { }
    public virtual float GetRadiusWheel() => SteeringWheelInput.Horizontal;
}
