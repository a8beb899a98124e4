/*
 * Checks the settings screen, the screen placement rule for narrow windows, the keyboard's way
 * through the menus, and the cycling loading caption. The settings tests move sliders and follow
 * each value to the player record, the sound sources and the stored data. Back depends on uiOld,
 * the screen that opened the settings: with one it returns there, without one it just closes. The
 * placement test calls a plain function; the others run a MenuFixture.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Game.Audio;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Menus;

namespace Kestrune.Game.Tests;

public class MenuSettingsTests
{
    [Fact]
    public void Sliders_StartAtHalf_MusicChangesAtOnce_EffectsOnTheNextClick_BackShowsHome()
    {
        using var m = new MenuFixture();
        var s = m.Ui.uiSetting;
        m.Step("tap uiHome.BtnSetting");
        m.Game.For(0.6);
        Assert.True(m.Shown(s));
        Assert.False(m.Shown(m.Ui.uiHome));
        Assert.Same(m.Ui.uiHome, s.uiOld);
        Assert.Equal(0.5f, s.sldMusic.value, 4);
        Assert.Equal(0.5f, s.sldSound.value, 4);

        var music = SoundManager.ins.backgroundSound;
        m.Step("slide uiSetting.sldMusic 0.2");
        Assert.Equal(0.2f, m.Record.volume_Music, 3);
        Assert.Equal(0.2f, music.volume, 3);
        m.Step("slide uiSetting.sldSound 0.8");
        Assert.Equal(0.8f, m.Record.volume_Sound, 3);
        // The effects slider must leave the music where it was, at 0.2.
        Assert.Equal(0.2f, music.volume, 3);
        m.Step("tap uiSetting.BtnTabDisplay"); // a click: the next effect plays at the new volume
        Assert.Equal(0.8f, SoundManager.ins.efxSound.volume, 3);

        // Back while the game stands still: home is back 0.05 s of real time later.
        Time.timeScale = 0f;
        // At time scale 0 a delay in scaled time would never end, so Home's return shows that it
        // is counted in real time: not yet at 0.02 s, done at 0.02 + 0.03 = 0.05 s.
        m.Step("tap uiSetting.BtnBack");
        m.Game.For(0.02);
        Assert.False(m.Shown(m.Ui.uiHome));
        m.Game.For(0.03);
        Assert.True(m.Shown(m.Ui.uiHome));
        Assert.Null(s.uiOld);
        m.Game.For(0.6);
        Assert.False(m.Shown(s));
        Time.timeScale = 1f;
        // Closing the settings kept the volumes in the stored record.
        Assert.Contains("\"volume_Music\":0.2", m.Game.Store.GetString("PLAYER_DATA", "").Replace(" ", ""));
    }

    [Fact]
    public void OpenedWithoutAScreenToReturnTo_BackOnlyCloses_AndTheSlidersShowTheStoredVolumes()
    {
        using var m = new MenuFixture();
        var s = m.Ui.uiSetting;
        // Home is hidden and the settings opened by a direct OnShow, so there is no screen to
        // return to and Back must not bring Home up.
        m.Ui.uiHome.OnHideImmediately();
        // Set before OnShow, since the sliders take their values from the record when the screen
        // opens.
        m.Record.volume_Music = 0.3f;
        s.OnShow(); // as the pause screen opens it
        m.Game.For(0.6);
        Assert.Equal(0.3f, s.sldMusic.value, 4);
        Assert.True(s.pageSound.activeSelf);
        m.Step("tap uiSetting.BtnBack");
        m.Game.For(0.7);
        Assert.False(m.Shown(s));
        Assert.False(m.Shown(m.Ui.uiHome));
    }

    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1500, 1000, false)] // exactly 3:2
    [InlineData(1024, 768, true)]
    [InlineData(720, 1280, true)]   // portrait
    public void CheckUIDevice_UsesTheNarrowPositionBelow3To2(int w, int h, bool narrow)
    {
        var p = new Vector2(12, -34);
        // The limit itself counts as wide: 1500 / 1000 is exactly 1.5 and gives zero, while 1024 /
        // 768 is about 1.33 and gives p. A p other than zero keeps the two results apart.
        Assert.Equal(narrow ? p : Vector2.Zero, checkUIDevice.Place(w, h, p));
    }
}

public class MenuKeyboardTests
{
    [Fact]
    public void Escape_GoesBackOneScreen_AndOnHomeAsksToQuit()
    {
        using var m = new MenuFixture(g => g.Store.SetInt("Tut_First_Click_Play", 1));
        var ui = Kestrune.Engine.UI.UISystem.For(m.Game.Session.Runtime);
        m.Step("key Escape 0.1");
        Assert.True(m.Ui.uiHome.objQuit.activeSelf);
        m.Step("key Enter 0.1"); // the focus starts on "stay"
        Assert.False(m.Ui.uiHome.objQuit.activeSelf);
        Assert.False(Kestrune.Engine.Platform.Application.QuitRequested);
        m.Game.For(0.1); // the key is up for a frame before the next press

        m.Step("key Enter 0.1"); // Play has the focus on Home
        m.Game.For(0.6);
        Assert.True(m.Shown(m.Ui.uiSelectLevel_Mode_1));
        ui.RefreshFocus(); // as the next key press does
        Assert.Same(m.Ui.uiSelectLevel_Mode_1.listItem[2].GetComponent<Kestrune.Engine.UI.Button>(), ui.Focused);
        m.Step("key Escape 0.1");
        m.Game.For(0.6);
        Assert.False(m.Shown(m.Ui.uiSelectLevel_Mode_1));
        Assert.True(m.Shown(m.Ui.uiHome));
        // One press closes one screen: the Escape that shut the list must not go on to Home and
        // raise the quit prompt.
        Assert.False(m.Ui.uiHome.objQuit.activeSelf);
    }
}

public class MenuLoadTextTests
{
    [Fact]
    public void LoadText_CyclesEvery0_35s_AndRestartsWhenEnabledAgain()
    {
        using var m = new MenuFixture();
        var go = new GameObject("Caption", m.Ui.transform);
        var text = go.AddComponent<Kestrune.Engine.UI.Text>();
        var lt = go.AddComponent<LoadText>();
        lt.txtLoading = text;
        // Switching off and on restarts the cycle with txtLoading assigned, which it was not yet
        // when the component was added.
        go.SetActive(false); go.SetActive(true);
        var seen = new List<string> { text.text };
        // Five readings, one at the start and one after each 0.35 s, cover the full cycle of three
        // and its return to one dot.
        for (int i = 0; i < 4; i++) { m.Game.For(0.35); seen.Add(text.text); }
        Assert.Equal(new[] { "Loading.", "Loading..", "Loading...", "Loading.", "Loading.." }, seen);
        go.SetActive(false); go.SetActive(true);
        Assert.Equal("Loading.", text.text);
    }
}
