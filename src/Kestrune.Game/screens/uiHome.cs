namespace Kestrune.Game.Screens;

public partial class uiHome : UIComponent
{
}
