using Kestrune.Engine.Core;
using Kestrune.Engine.Tween;
using Kestrune.Engine.UI;
using Kestrune.Game.Audio;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Play.Replay;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Screens.Menus;

/// <summary>One level button of the level list: its number, the lock or the stars earned, and a corner button that plays the level's best run when there is one.</summary>
public class uiSelectLevel_Item : Component
{
    public Text txtLevel;
    /// <summary>The number shown beside the padlock of a locked level.</summary>
    public Text txtLockedLevel;
    public List<GameObject> stars = new();
    public GameObject objLock;
    public int lvIndex;
    public int mode;
    /// <summary>The button's looks (passed, playable, locked, latest).</summary>
    public Btn_selectLevel design;
    /// <summary>Plays the level's best run; shown on an unlocked level that has one.</summary>
    public Button btnReplay;

    /// <summary>The run key of this level's ghosts (null for a level past the built ones).</summary>
    public string GhostKey => lvIndex is >= 0 and < IngameManager.TemplateCount ? GhostKeys.ForTemplate(lvIndex + 1) : null;

    public void Init(int lvIndex, int mode)
    {
        this.lvIndex = lvIndex;
        this.mode = mode;
        if (txtLevel) txtLevel.text = (lvIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (txtLockedLevel) txtLockedLevel.text = txtLevel ? txtLevel.text : (lvIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Reload();
    }

    public void Reload()
    {
        if (mode != 1) return;
        var list = DataManager.ins.playerData.level_Mode_1;
        if (lvIndex < 0 || lvIndex >= list.Count) return;
        var e = list[lvIndex];
        // Locked, the number moves beside the padlock (the lock's own label); the face's number would show twice.
        if (txtLevel && txtLockedLevel) txtLevel.gameObject.SetActive(!e.isLooked);
        if (e.isLooked)
        {
            if (objLock) objLock.SetActive(true);
        }
        else
        {
            if (objLock) objLock.SetActive(false);
            for (int i = 0; i < stars.Count; i++)
                if (stars[i] && stars[i].transform.childCount > 0) stars[i].transform.GetChild(0).gameObject.SetActive(i < e.star);
        }
        if (btnReplay) btnReplay.gameObject.SetActive(!e.isLooked && GhostKey is { } key && GhostStore.Peek(key, GhostKind.Best) is not null);
        if (design) design.Show(e.isLooked, e.isPass, DataManager.ins.GetLevelLastest().level == lvIndex);
    }

    public void OnClick()
    {
        SoundManager.BtnClick();
        var list = ScreenRegistry.ins.LevelList;
        if (mode is 2 or 3) { list.OnHide(); return; }
        if (mode != 1) return;
        GameManager.ins.levelSelected = lvIndex;
        list.OnHide();
        int index = lvIndex;
        Timer.Schedule(ScreenRegistry.ins.Owner, 0.05f, () => ScreenRegistry.ins.ShowStartLevel(index, GameManager.ins.modeSelected));
    }

    /// <summary>Plays the level's best run; closing the replay comes back to the level list.</summary>
    public void OnWatchBest()
    {
        var key = GhostKey;
        if (key is null || SceneChange.Pending || ReplayDirector.Active) return;
        var p = ReplayPlayback.Open(key, ReplaySource.Best);
        // Gone or damaged since the list was drawn: the button goes with it.
        if (p is null) { Reload(); return; }
        SoundManager.BtnClick();
        GameManager.ins.levelSelected = lvIndex;
        // Back in Home the list shows again over the home screen, as it did.
        var screens = ScreenRegistry.ins;
        bool home = screens.Home && screens.Home.gameObject.activeSelf;
        ReplayStart.Open(p, () =>
        {
            if (home) ScreenRegistry.ins.Home.OnShow();
            return ScreenRegistry.ins.LevelList;
        });
    }

    /// <summary>The lock takes the press: a locked level answers with a shake and does not start.</summary>
    public void OnClickLocked()
    {
        if (SoundManager.ins) SoundManager.PlayEfxSound(SoundManager.ins.UIInvalid);
        if (!objLock || objLock.transform.childCount == 0) return;
        var icon = objLock.transform.GetChild(0);
        Tweens.Kill(icon);
        icon.localScale = new System.Numerics.Vector3(1.2f);
        Tweens.Scale(icon, 1f, 0.3f).SetEase(Ease.OutBack).SetRealTime();
    }
}
