namespace Kestrune.Game.Screens;

public partial class uiRemoveAds : UIComponent
{
}
