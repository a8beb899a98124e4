using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Screens.Menus;

/// <summary>The looks of a level button: which face it wears (passed, playable, locked) and the latest-level marker.</summary>
public class Btn_selectLevel : Component
{
    public GameObject obj_selecting;
    public GameObject[] stars = System.Array.Empty<GameObject>();
    public GameObject obj_played;
    public GameObject obj_canPlay;
    public GameObject obj_notPlay;
    public GameObject obj_currentMax;
    public Text txt_level;

    internal void Show(bool locked, bool passed, bool latest)
    {
        if (obj_played) obj_played.SetActive(!locked && passed);
        if (obj_canPlay) obj_canPlay.SetActive(!locked && !passed);
        if (obj_notPlay) obj_notPlay.SetActive(locked);
        if (obj_currentMax) obj_currentMax.SetActive(!locked && latest);
    }
}
