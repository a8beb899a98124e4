/*
 * Checks that icons and captions in the menus match what the buttons and level items do. Each test
 * opens a MenuFixture and reads the built screens through it, including screens that are not
 * showing.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Tests;

/// <summary>What the menus' marks and numbers tell the player.</summary>
public class ScreensMarksTests
{
    /// <summary>
    /// Compares sprite instances, not pictures, and also searches inactive children, so a hidden
    /// mark counts as worn.
    /// </summary>
    static bool WearsTheAdMark(GameObject button) => button.GetComponentsInChildren<Image>(true).Any(i => ReferenceEquals(i.sprite, UiIcons.VideoAd));

    [Fact]
    public void TheAdMark_IsOnlyOnButtonsThatPlayAnAd()
    {
        using var m = new MenuFixture();
        var home = m.Ui.uiHome.transform;
        // Keyed by object name, so two buttons of the same name on the home screen would throw
        // here.
        var buttons = home.gameObject.GetComponentsInChildren<Button>(true).ToDictionary(b => b.gameObject.name, b => b.gameObject);
        Assert.False(WearsTheAdMark(buttons["btnNoAds"]), "NO ADS opens a purchase, not an ad");
        Assert.True(WearsTheAdMark(buttons["btnX3"]), "x3 plays a rewarded ad");
        // the remove-ads offer and its purchase play no ad either
        Assert.DoesNotContain(m.Ui.uiRemoveAds.gameObject.GetComponentsInChildren<Image>(true), i => ReferenceEquals(i.sprite, UiIcons.VideoAd));
        // the free continue is free
        Assert.False(WearsTheAdMark(m.Ui.uiRevive.btnContinue));
    }

    [Fact]
    public void ALockedLevel_ShowsItsNumberBesideThePadlock_AndTheFailGoldSaysWhatItIs()
    {
        using var m = new MenuFixture(g => g.Store.SetInt("Tut_First_Click_Play", 1));
        var lv = m.Record.level_Mode_1;
        // Locks everything from index 3 on, before the list is opened. Index 6 below is therefore
        // locked and must read "7", since numbers shown start at 1.
        for (int i = 0; i < lv.Count; i++) lv[i].isLooked = i > 2;
        m.Step("tap uiHome.BtnPlay");
        m.Game.For(0.6);
        var item = m.Ui.uiSelectLevel_Mode_1.listItem[6];
        Assert.True(item.objLock.activeInHierarchy);
        Assert.True(item.txtLockedLevel.gameObject.activeInHierarchy);
        Assert.Equal("7", item.txtLockedLevel.text);
        var number = item.txtLockedLevel.GetComponent<RectTransform>().canvasRect;
        var padlock = item.objLock.transform.GetChild(0).gameObject.GetComponent<RectTransform>().canvasRect;
        // Left or right of the padlock both pass, with one unit of overlap allowed; vertical
        // position is not compared.
        Assert.True(number.x >= padlock.x + padlock.width - 1 || number.x + number.width <= padlock.x + 1, "the number stands beside the padlock, not under it");

        // Single fails unless exactly one caption exists; inactive objects are included because
        // the fail screen is never opened here.
        var caption = m.Ui.uiFail.gameObject.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "GoldCaption");
        Assert.Contains("gold", caption.text, StringComparison.OrdinalIgnoreCase);
    }
}
