namespace Kestrune.Game.Screens;

public partial class uiCharacter : UIComponent
{
}
