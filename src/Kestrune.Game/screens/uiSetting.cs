namespace Kestrune.Game.Screens;

public partial class uiSetting : UIComponent
{
}
