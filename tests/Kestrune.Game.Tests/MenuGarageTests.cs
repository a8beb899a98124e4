/*
 * Plays through the garage as a user would: choosing cars, buying with gold, meeting a level
 * requirement and stepping through the nitro trails. Each test makes a MenuFixture, prepares the
 * player record, and goes in through Open, which hands back the garage screen. Script steps then
 * press the buttons, while the assertions compare three things that must agree: the controls on
 * screen, the player record, and the car model on the platform.
 */
using Kestrune.Automation;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Menus;

namespace Kestrune.Game.Tests;

public class MenuGarageTests
{
    /// <summary>
    /// Returns the garage only when it is shown: the 0.6 s lets the change of screens finish. The
    /// refused second tap belongs to the helper, so each test that enters this way checks it too.
    /// </summary>
    static uiGarage Open(MenuFixture m)
    {
        m.Step("tap uiHome.BtnGarage");
        // A second quick tap while Home is on its way out reaches nothing.
        Assert.Throws<Kestrune.Automation.StepFailedException>(() => m.Step("tap uiHome.BtnGarage"));
        m.Game.For(0.6);
        Assert.True(m.Shown(m.Ui.uiGarage));
        return m.Ui.uiGarage;
    }

    /// <summary>
    /// The position in carInfos also serves as the index for listItems and tap-item. FindIndex
    /// gives -1 when no car has this pair of ids.
    /// </summary>
    static int IndexOf(MenuFixture m, int idCar, int idColor) => m.Record.carInfos.FindIndex(c => c.idCar == idCar && c.idColor == idColor);

    [Fact]
    public void Opening_BuildsTheList_ShowsTheCarInUse_ChoosedAndFaded_WithTheTrailInUse()
    {
        using var m = new MenuFixture();
        var g = Open(m);
        Assert.Equal(m.Record.carInfos.Count, g.listItems.Count);
        Assert.True(g.btnChooseCar.activeSelf);
        Assert.Equal("CHOOSED", g.txtUsed.text);
        var group = g.btnChooseCar.GetComponent<CanvasGroup>();
        Assert.False(group.interactable);
        Assert.Equal(0.3f, group.alpha, 3);
        Assert.False(g.btnBuy.activeSelf || g.btnBuyAds.activeSelf || g.btnRequire.activeSelf);
        Assert.Equal("cars/car_1_1", m.Ui._modelCar.name);
        Assert.Equal("- Nitro 1 -", g.txtNitroName.text);
        Assert.True(g.objTick.activeSelf);
        Assert.False(g.btnUnlockNitro.gameObject.activeSelf);
        // Car 1's own button again: nothing but the click.
        var before = m.Ui._modelCar;
        m.Step("tap-item uiGarage 0");
        // Same object, not merely an equal one: choosing the car already on the platform must not
        // load its model again.
        Assert.Same(before, m.Ui._modelCar);
    }

    [Theory]
    [InlineData(300, true)]
    [InlineData(299, false)]
    public void BuyingWithGold_ExactlyEnoughBuys_OneLessRefuses(int gold, bool buys)
    {
        using var m = new MenuFixture();
        m.Record.gold = gold;
        var g = Open(m);
        int i = IndexOf(m, 1, 2); // price 300
        m.Step($"tap-item uiGarage {i}");
        Assert.True(g.btnBuy.activeSelf);
        Assert.True(g.btnBuyAds.activeSelf && g.btnBuyAds.GetComponent<Button>().IsInteractable());
        Assert.Equal("300", g.txtValue.text);
        // With 300 gold the price is met exactly, so the button works and the price has the normal
        // colour. With 299 it is off and the price red, though the advert button stays usable in
        // both cases.
        Assert.Equal(buys, g.btnBuy.GetComponent<Button>().IsInteractable());
        Assert.Equal(buys ? Kestrune.Game.Screens.Kit.UiStyle.TextMain : Kestrune.Game.Screens.Kit.UiStyle.Red, g.txtValue.color);
        var car = m.Record.carInfos[i];
        if (!buys)
        {
            Assert.Throws<StepFailedException>(() => m.Step("tap uiGarage.OnBuy"));
            // A direct call goes past the disabled button, so it tests that the purchase checks
            // the gold for itself.
            g.listItems[i].OnBuy(); // pressed anyway: nothing happens
            Assert.Equal(299, m.Record.gold);
            Assert.False(car.isUnlock);
            return;
        }
        m.Step("tap uiGarage.OnBuy");
        Assert.Equal(0, m.Record.gold);
        Assert.True(car.isUnlock && car.isUsed);
        // Buying also puts the car in use, so the car used before must have lost its mark.
        Assert.Single(m.Record.carInfos, c => c.isUsed);
        Assert.False(g.listItems[i].objLock.activeSelf);
        Assert.Equal("CHOOSED", g.txtUsed.text);
        Assert.Contains("Buy_Gold_Car_1", m.Game.EventNames);
        // The record must reach the store at the purchase, before the garage is left. Spaces are
        // taken out so that the JSON's layout does not matter.
        Assert.Contains("\"gold\":0", m.Game.Store.GetString("PLAYER_DATA", "").Replace(" ", ""));

        // Back home: the bought car stands on the platform.
        m.Step("tap uiGarage.BtnBack");
        m.Game.For(0.7);
        Assert.True(m.Shown(m.Ui.uiHome));
        Assert.Equal("cars/car_1_2", m.Ui._modelCar.name);
    }

    [Fact]
    public void LevelRequirement_ShowsThePlateUntilTheLevelIsReached()
    {
        using var m = new MenuFixture();
        m.Record.gold = 10000;
        var g = Open(m);
        int i = IndexOf(m, 2, 1);
        m.Record.carInfos[i].levelUnlock = 5;
        m.Record.lastest_levelMode_1 = 4;
        m.Step($"tap-item uiGarage {i}");
        Assert.True(g.btnRequire.activeSelf);
        Assert.Equal("UNLOCK LEVEL 5", g.txtRequire.text);
        // With 10000 gold the price is no obstacle, so it is the level alone, 4 against 5, that
        // keeps the buying buttons away.
        Assert.False(g.btnBuy.activeSelf || g.btnBuyAds.activeSelf || g.btnChooseCar.activeSelf);
        m.Record.lastest_levelMode_1 = 5;
        // Only the record has changed, so the item is chosen again to have its buttons worked out
        // anew. Level 5 against 5 passes: the bound is inclusive.
        g.listItems[i].OnChoose(true);
        Assert.False(g.btnRequire.activeSelf);
        Assert.True(g.btnBuy.activeSelf && g.btnBuyAds.activeSelf);
    }

    [Fact]
    public void Trails_WrapAround_OwnedBecomeTheTrailInUse_LockedOfferTheUnlock_PlaybackLocksFor1_75s()
    {
        using var m = new MenuFixture();
        var g = Open(m);
        int n = m.Record.trailInfos.Count;
        Assert.True(n >= 3);
        // Trail 1 is owned but not in use. The walk 0, last, 0, 1 thus meets a locked trail, the
        // one in use and an owned one; with three trails or more, the last cannot be trail 1.
        m.Record.trailInfos[1].isUnlock = true;

        m.Step("tap uiGarage.OnPrevNitro"); // 0 -> last, locked
        Assert.Equal(n - 1, g.curTrail.idTrail);
        // Ids count from 0 and the names from 1, so the trail with id n - 1 is called Nitro n.
        Assert.Equal($"- Nitro {n} -", g.txtNitroName.text);
        Assert.True(g.btnUnlockNitro.gameObject.activeSelf);
        Assert.False(g.objTick.activeSelf);
        Assert.Equal(0, DataManager.ins.GetCurrentTrail().idTrail);

        // While the preview plays the controls are off and the preview button is smaller.
        Assert.False(g.nextNitro.IsInteractable());
        Assert.Throws<StepFailedException>(() => m.Step("tap uiGarage.OnNextNitro"));
        Assert.Equal(0.45f, g.btnNitro.transform.localScale.X, 3);
        var preview = m.Ui._modelCarNitro;
        // The car turns its pipes into view for the flame, and stands as before once the preview is over.
        m.Game.For(0.5);
        Assert.Equal(-70f, NormalisedYaw(m.Ui._modelCar.transform), 1);
        // This makes 1.7 s since the tap, just short of the 1.75 s lock; the 0.1 s after it passes
        // the end.
        m.Game.For(1.2);
        Assert.False(g.nextNitro.IsInteractable());
        m.Game.For(0.1);
        Assert.True(g.nextNitro.IsInteractable() && g.prevNitro.IsInteractable() && g.btnNitro.interactable);
        Assert.Equal(0.5f, g.btnNitro.transform.localScale.X, 3);
        Assert.False(preview.transFx1.gameObject.activeSelf);
        Assert.Equal(0f, NormalisedYaw(m.Ui._modelCar.transform), 1);

        m.Step("tap uiGarage.OnNextNitro"); // last -> 0, owned
        Assert.Equal(0, g.curTrail.idTrail);
        Assert.True(g.objTick.activeSelf);
        // Waits out the lock that the last tap began; a tap before 1.75 s would be refused.
        m.Game.For(1.8);
        m.Step("tap uiGarage.OnNextNitro"); // 0 -> 1, owned: now the trail in use
        Assert.Equal(1, DataManager.ins.GetCurrentTrail().idTrail);
        Assert.True(g.objTick.activeSelf);
        Assert.False(g.btnUnlockNitro.gameObject.activeSelf);
        Assert.Single(m.Record.trailInfos, t => t.isUsed);
    }

    /// <summary>
    /// Brings a yaw into -180..180 so that it can be compared with a signed angle: 290 becomes 290
    /// - 360 = -70. The remainder keeps its sign, hence the second branch: -290 becomes 70.
    /// </summary>
    static float NormalisedYaw(Kestrune.Engine.Core.Transform t)
    {
        float y = t.localEulerAngles.Y % 360f;
        return y > 180f ? y - 360f : y < -180f ? y + 360f : y;
    }
}
