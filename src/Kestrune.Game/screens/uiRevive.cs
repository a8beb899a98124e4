namespace Kestrune.Game.Screens;

public partial class uiRevive : UIComponent
{
}
