using Kestrune.Game.Screens.Kit;
namespace Kestrune.Game.Screens.Run;

public partial class uiCharacter : UIComponent
{
}
