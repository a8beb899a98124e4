/*
 * Shows the victory screen through OnShow when Init is called.
 */
namespace Kestrune.Game.Screens;

public partial class uiVictory : UIComponent
{
    public virtual void Init(float timePlayed, int coinCollected, int bonus) => OnShow();
}
