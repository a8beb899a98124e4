/*
 * Carries a public refresh flag, false until set, for level selection.
 */
namespace Kestrune.Game.Screens;

public partial class uiSelectLevel : UIComponent
{
    public bool requireRefresh;
}
