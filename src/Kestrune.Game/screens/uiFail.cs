namespace Kestrune.Game.Screens;

public partial class uiFail : UIComponent
{
}
