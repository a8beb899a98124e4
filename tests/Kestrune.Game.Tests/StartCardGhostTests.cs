/*
 * Works through the home screen, the level list and the level start card with scripted taps, keys
 * and pad buttons, and checks which ghosts and replay buttons are offered. Each test looks at
 * level 1 before it has a best run, drives it to make one, goes home by a covered scene change and
 * looks again. GhostStore links the two halves: the run leaves its ghost there under the level key
 * "0", and the screens offer what it holds. The steps depend on one another, and the waits between
 * them give each screen time to be ready for the next tap.
 */
using Kestrune.Engine.Platform;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Play.Replay;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Game.Tests;

/// <summary>The level start card's ghosts: the picker (their best, imported ones, a mismatched one) and WATCH BEST.</summary>
public class StartCardGhostTests
{
    [Fact]
    public void Picker_RacesTheChosenGhost_AMismatchedOneSaysWhyAndIsNotRaced_WatchBestComesBackToTheCard()
    {
        using var m = new MenuFixture(g => g.Store.SetInt("Tut_First_Click_Play", 1));
        var card = m.Ui.uiStartLevel;

        // No ghost yet: neither the picker nor WATCH BEST.
        m.Step("tap uiHome.BtnPlay");
        m.Game.For(0.6);
        m.Step("tap-item uiSelectLevel_Mode_1 0");
        m.Game.For(0.6);
        Assert.True(m.Shown(card));
        Assert.False(card.objGhost.activeSelf);
        Assert.False(card.btnWatchBest.gameObject.activeSelf);

        // A best of level 1, shared as Anna's, and a ghost of Bob's kept from an older version of the level.
        m.Step("play 0");
        // The scene name alone is not enough: the car controller must exist before the drive step
        // can use it.
        m.Game.Until(() => m.Game.Session.SceneName == Constant.SCENE_GAMEPLAY && Kestrune.Game.Play.IngameManager.ins && Kestrune.Game.Play.IngameManager.ins.carController, 30, "the run");
        m.Step("drive 120");
        m.Game.For(0.5);
        // Flushed first, so that the ghost of the run just driven is there to be loaded.
        GhostStore.Flush();
        var best = GhostStore.Load("0", GhostKind.Best);
        Assert.NotNull(best);
        // Set before the export, because the shared file carries the player's name; the import
        // then appears as "imported:Anna".
        m.Game.Store.SetString(GhostShare.PlayerNamePref, "Anna");
        var file = GhostShare.Export(best, "best", Path.Combine(m.Game.DataDir, "anna.kghost"));
        Assert.NotNull(GhostShare.Import(file).ghost);
        // Bob's ghost is the exported one decoded again, with another name and a template hash
        // that does not match the level. It is written straight to the path of an imported ghost,
        // without going through Import, so the mismatch is left for the card to find.
        var bob = GhostTrack.Decode(File.ReadAllBytes(file));
        bob.playerName = "Bob";
        bob.templateHash = new byte[32];
        File.WriteAllBytes(GhostStore.ImportedPath("0", "Bob"), bob.Encode());

        SceneChange.Covered(Constant.SCENE_HOME, static () => Kestrune.Game.Screens.UIManager.ins.uiHome);
        m.Game.Until(() => m.Game.Session.SceneName == Constant.SCENE_HOME && m.Shown(m.Ui.uiHome), 20, "home");
        // The scene switches under a dark screen; this wait lets the fade clear before the next
        // tap.
        m.Game.For(1.2);
        m.Step("tap uiHome.BtnPlay");
        m.Game.For(0.6);
        m.Step("tap-item uiSelectLevel_Mode_1 0");
        m.Game.For(0.6);

        Assert.True(card.objGhost.activeSelf && card.btnWatchBest.gameObject.activeSelf);
        // Sorted before comparing, so the order of the picker's entries is not part of the test.
        Assert.Equal(new[] { "best", "imported:Anna", "imported:Bob" }, card.ghostChoices.Select(c => c.choice).OrderBy(c => c));
        Assert.Equal("best", card.ghostChoices[card.ghostIndex].choice);
        Assert.Equal("YOUR BEST", card.txtGhostName.text);
        var b = card.ghostChoices.Single(c => c.name == "Bob");
        Assert.False(b.raceable);
        Assert.Equal(uiStartLevel.MismatchNote, b.note);

        int anna = card.ghostChoices.FindIndex(c => c.name == "Anna");
        card.PickGhost(anna);
        // Picking a raceable ghost stores it at once as the choice for this level.
        Assert.Equal("imported:Anna", GhostStore.RaceChoice("0"));
        Assert.Equal("Anna", card.txtGhostName.text);
        card.PickGhost(card.ghostChoices.FindIndex(c => c.name == "Bob"));
        Assert.Equal(uiStartLevel.MismatchNote, card.txtGhostNote.text);
        // Bob is shown with his note, but the stored choice stays on Anna, the last ghost picked
        // that can be raced.
        Assert.Equal("imported:Anna", GhostStore.RaceChoice("0"));

        // WATCH BEST plays the best in its level; Escape comes back to this card over the home screen.
        m.Step("tap uiStartLevel.BtnWatchBest");
        m.Game.Until(() => m.Ui.uiReplay.IsOpen, 20, "the viewer");
        Assert.Equal(ReplaySource.Best, m.Ui.uiReplay.playback.playback.source);
        var input = m.Game.Session.Runtime.Services.Get<InputState>();
        // The key is held for some frames and then released, so that the game sees one whole
        // press.
        input.SetScriptedKey(Key.Escape, true);
        m.Game.For(0.1);
        input.SetScriptedKey(Key.Escape, false);
        m.Game.Until(() => m.Game.Session.SceneName == Constant.SCENE_HOME && m.Shown(card), 20, "the start card again");
        Assert.True(m.Shown(m.Ui.uiHome));
        Assert.False(m.Ui.uiReplay.IsOpen);
        // Bob was on the card when the viewer opened. Anna is back because the card goes by the
        // stored choice, not by what it last displayed.
        Assert.Equal("Anna", card.txtGhostName.text);
    }

    [Fact]
    public void LevelList_WatchesALevelsBest_ByTapAndByPad_OnlyWhereThereIsOne_AndComesBackToTheList()
    {
        using var m = new MenuFixture(g => g.Store.SetInt("Tut_First_Click_Play", 1));
        var list = m.Ui.uiSelectLevel_Mode_1;
        var input = m.Game.Session.Runtime.Services.Get<InputState>();
        var ui = Kestrune.Engine.UI.UISystem.For(m.Game.Session.Runtime);
        // Runs frames after the press and again after the release, so neither change is missed and
        // a later tap counts as a new press.
        void Tap(Key k) { input.SetScriptedKey(k, true); m.Game.For(0.1); input.SetScriptedKey(k, false); m.Game.For(0.1); }

        m.Step("tap uiHome.BtnPlay");
        m.Game.For(0.6);
        Assert.DoesNotContain(list.listItem, it => it.btnReplay.gameObject.activeSelf);
        // A tap on a hidden button has to fail with a reason; if it passed silently, the later
        // taps on this button would prove nothing.
        var refused = Assert.ThrowsAny<Exception>(() => m.Step("tap-item uiSelectLevel_Mode_1 0 btnReplay"));
        Assert.Contains("not shown", refused.Message);

        m.Step("play 0");
        m.Game.Until(() => m.Game.Session.SceneName == Constant.SCENE_GAMEPLAY && Kestrune.Game.Play.IngameManager.ins && Kestrune.Game.Play.IngameManager.ins.carController, 30, "the run");
        m.Step("drive 120");
        m.Game.For(0.5);
        GhostStore.Flush();
        Assert.NotNull(GhostStore.Load("0", GhostKind.Best));
        SceneChange.Covered(Constant.SCENE_HOME, static () => Kestrune.Game.Screens.UIManager.ins.uiHome);
        m.Game.Until(() => m.Game.Session.SceneName == Constant.SCENE_HOME && m.Shown(m.Ui.uiHome), 20, "home");
        m.Game.For(1.2);

        // Only level 1 has a best: its button alone shows (level 2 is open now, but never driven).
        m.Step("tap uiHome.BtnPlay");
        m.Game.For(0.6);
        Assert.True(list.listItem[0].btnReplay.gameObject.activeSelf);
        // Level 2 is unlocked, so its missing button can only come from having no best, not from
        // being closed.
        Assert.False(m.Record.level_Mode_1[1].isLooked);
        Assert.Equal(new[] { 0 }, list.listItem.Where(it => it.btnReplay.gameObject.activeSelf).Select(it => it.lvIndex));

        m.Step("tap-item uiSelectLevel_Mode_1 0 btnReplay");
        m.Game.Until(() => m.Ui.uiReplay.IsOpen, 20, "the viewer");
        Assert.Equal(ReplaySource.Best, m.Ui.uiReplay.playback.playback.source);
        Assert.Equal("0", m.Ui.uiReplay.playback.playback.key);
        Tap(Key.Escape);
        m.Game.Until(() => m.Game.Session.SceneName == Constant.SCENE_HOME && m.Shown(list), 20, "the level list again");
        // The viewer returns to the screen it was opened from: here the list, not the start card
        // as in the other test.
        Assert.False(m.Shown(m.Ui.uiStartLevel));
        Assert.True(m.Shown(m.Ui.uiHome), "over the home screen, as it was");

        // On a pad: from the latest level left to level 1, up to its replay button, A.
        m.Game.For(0.6);
        var first = list.listItem[0].GetComponent<Kestrune.Engine.UI.Button>();
        // Where the focus starts is not assumed: the pad steps left until the first item has it,
        // at most six times, and the assertion after the loop catches a failure to arrive.
        // ReferenceEquals asks for the very same button object.
        for (int i = 0; i < 6 && !ReferenceEquals(ui.Focused, first); i++) { m.Step("pad DPadLeft"); m.Game.For(0.1); }
        Assert.Same(list.listItem[0].GetComponent<Kestrune.Engine.UI.Button>(), ui.Focused);
        m.Step("pad DPadUp");
        m.Game.For(0.1);
        Assert.Same(list.listItem[0].btnReplay, ui.Focused);
        m.Step("pad A");
        m.Game.Until(() => m.Ui.uiReplay.IsOpen, 20, "the viewer from the pad");
        // B must close the viewer on a pad just as Escape does on the keyboard.
        m.Step("pad B");
        m.Game.Until(() => m.Game.Session.SceneName == Constant.SCENE_HOME && m.Shown(list), 20, "the level list after the pad's replay");
    }
}
