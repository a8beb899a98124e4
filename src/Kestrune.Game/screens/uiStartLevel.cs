/*
 * Starts the level currently selected in GameManager when BtnPlay is called.
 */
using Kestrune.Game.Flow;

namespace Kestrune.Game.Screens;

public partial class uiStartLevel : UIComponent
{
    public void BtnPlay() => LevelStart.Play(GameManager.ins.levelSelected);
}
