/*
 * Follows the player from Home to a running level, by the direct start of a first play and by the
 * level list with its start card. The tests press buttons through MenuFixture steps, let game time
 * run, and compare the screens with GameManager's selected level, the analytics events and the
 * time the loading cover takes. The list's layout numbers, its reuse on a second opening and the
 * mouse wheel have tests of their own.
 */
using Kestrune.Automation;
using Kestrune.Engine.Core;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Menus;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Game.Tests;

public class MenuLevelsTests
{
    /// <summary>
    /// Reduces each event to its name and its "level" parameter. An event without that parameter
    /// gives null, which is what the tests expect of Level_Play_01_01.
    /// </summary>
    static List<(string name, string level)> Events(MenuFixture m) =>
        m.Game.Session.Analytics.Events.Select(e => (e.name, e.parameters.FirstOrDefault(p => p.Key == "level").Value)).ToList();

    [Fact]
    public void FirstPlay_StartsLevelIndex1AfterTheCover_LaterPressesOpenTheListOverHome()
    {
        using var m = new MenuFixture();
        double t0 = m.Now;
        m.Step("tap uiHome.BtnPlay");
        Assert.True(m.Ui.obj_loading2.activeSelf);
        Assert.Equal(1, GameManager.ins.levelSelected);
        // A second press during the cover reaches nothing.
        Assert.Throws<StepFailedException>(() => m.Step("tap uiHome.BtnPlay"));
        m.Game.For(4.5);
        Assert.Equal(Constant.SCENE_HOME, m.Game.Session.SceneName);
        m.Game.UntilScene(Constant.SCENE_GAMEPLAY, 2);
        // Counted from the tap, the scene must change between 4.5615 s and about 4.6042 s: 1 ms is
        // allowed for rounding below, two and a half frames of 1/60 s above.
        Assert.InRange(m.Now - t0, 4.5625 - 1e-3, 4.5625 + 2.5 / 60);
        Assert.True(m.Shown(m.Ui.uiControl));
        var ev = Events(m);
        Assert.Contains(("Level_Play_01_01", null), ev);
        Assert.Contains(("Tut_Start_Level_02", null), ev);
        Assert.Contains(("level_user_start", "1"), ev);
        Assert.Single(ev, e => e.name == "level_user_start");

        SceneChange.Covered(Constant.SCENE_HOME, static () => UIManager.ins.uiHome);
        // Waits for HomeManager as well as the scene's name, because the checks below read its
        // objects.
        m.Game.Until(() => m.Game.Session.SceneName == Constant.SCENE_HOME && HomeManager.ins, 10, "back home");
        m.Game.For(1.5);
        m.Step("tap uiHome.BtnPlay");
        m.Game.For(0.6);
        Assert.True(m.Shown(m.Ui.uiSelectLevel_Mode_1));
        // The list lies over Home and does not replace it, so both count as shown while the garage
        // objects behind are switched off.
        Assert.True(m.Shown(m.Ui.uiHome));
        Assert.False(HomeManager.ins.objGarage.activeSelf);
        Assert.Equal(2, m.Game.Store.GetInt("first-open", -1));
    }

    [Theory]
    [InlineData(12, 4, 1452, 0)]
    [InlineData(12, 5, 1452, 392)]
    [InlineData(12, 7, 1452, 392)]
    [InlineData(30, 29, 2628, 1960)]
    public void ListNumbers_HeightAndScrollToTheLatestRow(int levels, int latest, float height, float y)
    {
        // The cases fit rows of five, 392 units apart. Going from 12 levels to 30 adds three rows,
        // 3 * 392 = 1176, and 1452 + 1176 = 2628.
        Assert.Equal(height, uiSelectLevel.ContentHeight(levels), 3);
        // Index 4 ends the first row and needs no scroll; 5 and 7 lie in the second, at 392; 29 is
        // in the sixth, at 5 * 392 = 1960.
        Assert.Equal(y, uiSelectLevel.ScrollY(latest), 3);
    }

    [Fact]
    public void List_BuiltOnce_SecondShowOnlyReloads_LocksStarsAndALockedLevelDoesNotStart()
    {
        // With this preference set before the game starts, Play opens the list; without it the
        // first press would start a level, as in the test above.
        using var m = new MenuFixture(g => g.Store.SetInt("Tut_First_Click_Play", 1));
        var lv = m.Record.level_Mode_1;
        for (int i = 0; i < lv.Count; i++) lv[i].isLooked = i > 7; // latest unlocked: index 7
        lv[1].star = 2; lv[1].isPass = true;
        var list = m.Ui.uiSelectLevel_Mode_1;
        m.Step("tap uiHome.BtnPlay");
        Assert.Equal(lv.Count, list.listItem.Count);
        Assert.Equal(uiSelectLevel.ContentHeight(lv.Count), list.transContent.sizeDelta.Y, 3);
        Assert.Equal(392f, list.transContent.anchoredPosition.Y, 3);
        Assert.Equal("8", list.listItem[7].txtLevel.text);
        Assert.Equal("12", list.listItem[11].txtLevel.text);

        var two = list.listItem[1];
        Assert.False(two.objLock.activeSelf);
        // Two stars light the first two icons and leave the third dark.
        Assert.Equal(new[] { true, true, false }, two.stars.Select(s => s.transform.GetChild(0).gameObject.activeSelf));
        Assert.True(list.listItem[8].objLock.activeSelf);

        // The lock takes the press: no start card.
        m.Game.For(0.6);
        var e = Assert.Throws<StepFailedException>(() => m.Step("tap-item uiSelectLevel_Mode_1 8"));
        Assert.Contains("objLock", e.Message);
        m.Game.For(0.2);
        Assert.False(m.Shown(m.Ui.uiStartLevel));

        // Scrolled by the player, closed, a level unlocked, shown again: same buttons, same place, new lock state.
        list.scrollView.verticalNormalizedPosition = 0f;
        m.Game.For(0.1);
        float y = list.transContent.anchoredPosition.Y;
        var first = list.listItem[0];
        m.Step("tap uiSelectLevel_Mode_1.BtnBack");
        m.Game.For(0.6);
        lv[8].isLooked = false;
        m.Step("tap uiHome.BtnPlay");
        Assert.Equal(lv.Count, list.listItem.Count);
        // The children are counted as well as the items, to catch old buttons still in the scene
        // after a rebuild that listItem no longer holds.
        Assert.Equal(lv.Count, list.transContent.transform.childCount);
        Assert.Same(first, list.listItem[0]);
        Assert.Equal(y, list.transContent.anchoredPosition.Y, 3);
        Assert.False(list.listItem[8].objLock.activeSelf);
        Assert.False(list.requireRefresh);
    }

    [Fact]
    public void StartCard_ShowsTheLevelAndStarTimes_PlayStartsIt()
    {
        using var m = new MenuFixture(g => g.Store.SetInt("Tut_First_Click_Play", 1));
        var d = GameConfig.ins.levelDatas_Mode_1[2];
        // Three different times, so that a swapped line would show. The txt_1Star line takes
        // time3Star: 95 s is 60 + 35, written 01:35. The txt_3Star line takes time1Star, 60 s or
        // 01:00.
        d.time3Star = 95; d.time2Star = 75; d.time1Star = 60;
        m.Step("tap uiHome.BtnPlay");
        m.Game.For(0.6);
        m.Step("tap-item uiSelectLevel_Mode_1 2");
        // Items and levelSelected count from 0 while the card counts from 1, so index 2 reads
        // LEVEL 3. The analytics names below carry the index.
        Assert.Equal(2, GameManager.ins.levelSelected);
        m.Game.For(0.1);
        var card = m.Ui.uiStartLevel;
        Assert.True(m.Shown(card));
        Assert.Equal("LEVEL 3", card.txtLevel.text);
        Assert.Equal("Finish level in 01:35", card.txt_1Star.text);
        Assert.Equal("Finish level in 01:15", card.txt_2Star.text);
        Assert.Equal("Finish level in 01:00", card.txt_3Star.text);
        Assert.True(AdsManager.ins.mrecShown);

        m.Game.For(0.6);
        Assert.True(SoundManager.ins.backgroundSound.isPlaying);
        double t0 = m.Now;
        m.Step("tap uiStartLevel.BtnPlay");
        // Music and screens must go at the press itself, not when the cover ends, so no time
        // passes before these checks.
        Assert.False(SoundManager.ins.backgroundSound.isPlaying);
        Assert.DoesNotContain(m.Ui.Screens(), s => s.screen && s.screen.gameObject.activeSelf);
        Assert.True(m.Ui.obj_loading2.activeSelf);
        m.Game.UntilScene(Constant.SCENE_GAMEPLAY, 6);
        Assert.InRange(m.Now - t0, 4.5625 - 1e-3, 4.5625 + 2.5 / 60);
        Assert.Contains(("Level_Play_01_02", null), Events(m));
        Assert.Contains(("level_user_start", "2"), Events(m));
        m.Game.Until(() => Kestrune.Game.Play.IngameManager.ins, 5, "the run");
        // The chosen index has to outlast the change of scene, since the run is started from it.
        Assert.Equal(2, GameManager.ins.levelSelected);
    }

    [Fact]
    public void MouseWheel_ScrollsTheListUnderThePointer_LevelsAndCars()
    {
        using var m = new MenuFixture(g => g.Store.SetInt("Tut_First_Click_Play", 1));
        var input = m.Game.Session.Runtime.Services.Get<Kestrune.Engine.Platform.InputState>();
        // Takes x and y as fractions of the window and turns them into pixels, so the pointer is
        // over the same spot at any size. Negative notches scroll down, which raises the content's
        // Y.
        void Wheel(float x, float y, float notches)
        {
            input.SetPointer(new System.Numerics.Vector2(x * Kestrune.Engine.Platform.Screen.width, y * Kestrune.Engine.Platform.Screen.height));
            input.AddWheel(notches);
            m.Game.For(0.1);
        }
        var list = m.Ui.uiSelectLevel_Mode_1;
        m.Step("tap uiHome.BtnPlay");
        m.Game.For(0.6);
        float y0 = list.transContent.anchoredPosition.Y;
        Wheel(0.5f, 0.5f, -2); // two notches down over the grid
        Assert.True(list.transContent.anchoredPosition.Y > y0 + 100, $"{y0} -> {list.transContent.anchoredPosition.Y}");
        Wheel(0.5f, 0.5f, 5); // back up: stops at the top
        Assert.Equal(0f, list.transContent.anchoredPosition.Y, 1);

        m.Step("tap uiSelectLevel_Mode_1.BtnBack");
        m.Game.For(0.6);
        m.Step("tap uiHome.BtnGarage");
        m.Game.For(0.8);
        var cars = m.Ui.uiGarage.transParent.gameObject.GetComponent<Kestrune.Engine.UI.RectTransform>();
        float c0 = cars.anchoredPosition.Y;
        // The same wheel must move the list under the pointer, so here it is placed at 17% of the
        // width.
        Wheel(0.17f, 0.5f, -2); // over the car list on the left
        Assert.True(cars.anchoredPosition.Y > c0 + 100, $"{c0} -> {cars.anchoredPosition.Y}");
    }
}
