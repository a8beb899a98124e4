namespace Kestrune.Game.Screens;

public partial class uiStartLevel : UIComponent
{
}
