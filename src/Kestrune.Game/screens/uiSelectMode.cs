namespace Kestrune.Game.Screens;

public partial class uiSelectMode : UIComponent
{
}
