using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Play.Replay;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Run;

/// <summary>One ghost the start card offers: the choice as stored ("best", "imported:NAME"), what it shows, and whether it can be raced.</summary>
public readonly record struct GhostChoice(string choice, string name, float time, bool raceable, string note);

public partial class uiStartLevel
{
    public Button btnWatchBest, btnGhostPrev, btnGhostNext;
    public GameObject objGhost;
    public Text txtGhostName, txtGhostTime, txtGhostNote;
    /// <summary>The ghosts of the level on the card: the player's best first, then the imported ones, fastest first.</summary>
    public readonly List<GhostChoice> ghostChoices = new();
    /// <summary>The one shown in the picker.</summary>
    public int ghostIndex { get; private set; }
    /// <summary>The run key of the level on the card (null for a level that plays a template drawn at random).</summary>
    public string ghostKey { get; private set; }

    public const string MismatchNote = "Driven on another version of this level: it cannot be raced.";

    /// <summary>Reads the level's ghosts for the picker and for WATCH BEST.</summary>
    void LoadGhosts(int levelIndex)
    {
        ghostChoices.Clear();
        ghostKey = levelIndex is >= 0 and < IngameManager.TemplateCount ? GhostKeys.ForTemplate(levelIndex + 1) : null;
        bool best = false;
        if (ghostKey is not null)
        {
            var run = GhostStore.Load(ghostKey, GhostKind.Best);
            if (run is not null) { best = true; ghostChoices.Add(new GhostChoice("best", "YOUR BEST", run.finishTime, true, "")); }
            foreach (var g in GhostStore.Imported(ghostKey, includeMismatched: true))
                ghostChoices.Add(new GhostChoice("imported:" + g.name, g.name, g.time, g.matches, g.matches ? "Imported ghost" : MismatchNote));
        }
        if (btnWatchBest) btnWatchBest.gameObject.SetActive(best);
        if (objGhost) objGhost.SetActive(ghostChoices.Count > 0);
        string raced = ghostKey is null ? "best" : GhostStore.RaceChoice(ghostKey);
        ghostIndex = Math.Max(0, ghostChoices.FindIndex(c => c.choice == raced));
        ShowGhost();
    }

    void ShowGhost()
    {
        if (ghostChoices.Count == 0) { if (txtGhostNote) txtGhostNote.text = ""; return; }
        var c = ghostChoices[ghostIndex];
        txtGhostName.text = c.name;
        txtGhostName.color = c.raceable ? UiStyle.TextMain : UiStyle.TextMuted;
        txtGhostTime.text = GameHelper.FormatTimeMMSSMS(c.time);
        txtGhostTime.color = c.raceable ? UiStyle.Gold : UiStyle.TextMuted;
        txtGhostNote.text = c.note;
        txtGhostNote.color = c.raceable ? UiStyle.TextMuted : UiStyle.Red;
        bool many = ghostChoices.Count > 1;
        btnGhostPrev.gameObject.SetActive(many);
        btnGhostNext.gameObject.SetActive(many);
    }

    public void BtnGhostPrev() => PickGhost(ghostIndex - 1);
    public void BtnGhostNext() => PickGhost(ghostIndex + 1);

    /// <summary>Shows the ghost at <paramref name="index"/> (wrapping round) and races it when it can be raced.</summary>
    public void PickGhost(int index)
    {
        if (ghostChoices.Count == 0 || ghostKey is null) return;
        SoundManager.BtnClick();
        ghostIndex = ((index % ghostChoices.Count) + ghostChoices.Count) % ghostChoices.Count;
        var c = ghostChoices[ghostIndex];
        if (c.raceable) GhostStore.SetRaceChoice(ghostKey, c.choice);
        ShowGhost();
    }

    /// <summary>Plays the level's best run; closing the replay comes back to this card.</summary>
    public void BtnWatchBest()
    {
        if (Leaving || ghostKey is null) return;
        var p = ReplayPlayback.Open(ghostKey, ReplaySource.Best);
        if (p is null) { LoadGhosts(GameManager.ins.levelSelected); return; }
        SoundManager.BtnClick();
        if (AdsManager.ins) AdsManager.ins.HideMrec();
        // Back in Home the card shows again over the home screen, as it did.
        var screens = ScreenRegistry.ins;
        bool home = screens.Home && screens.Home.gameObject.activeSelf;
        ReplayStart.Open(p, () =>
        {
            if (home) ScreenRegistry.ins.Home.OnShow();
            return ScreenRegistry.ins.StartLevel;
        });
    }
}
