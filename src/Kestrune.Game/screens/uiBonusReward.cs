namespace Kestrune.Game.Screens;

public partial class uiBonusReward : UIComponent
{
}
