namespace Kestrune.Game.Screens;

public partial class uiPause : UIComponent
{
}
