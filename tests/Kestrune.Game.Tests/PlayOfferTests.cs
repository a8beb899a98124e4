/*
 * Checks that an open remove-ads offer keeps drive input from the car and the clock. A stored play
 * count of 3 makes the fixture's start the fourth, which brings up the offer; input is then held
 * for two seconds without effect until OnClose is called.
 */
using Kestrune.Engine.Platform;
using Kestrune.Game.Screens;

namespace Kestrune.Game.Tests;

public class PlayOfferTests
{
    [Fact]
    public void RemoveAdsOfferAtALevelStart_NoDriveInputReachesTheCar_UntilItCloses()
    {
        using var f = new PlayFixture(g => { g.Store.SetInt("CountPlay", 3); g.Store.SetInt("TutUI", 1); });
        var offer = UIManager.ins.uiRemoveAds;
        Assert.True(offer.gameObject.activeSelf, "the offer shows at this level start");
        var input = f.Game.Session.Runtime.Services.Get<InputState>();
        var at = f.Body.transform.position;
        input.SetScriptedKey(Key.W, true);
        input.SetDeviceAxis(GamepadAxis.RightTrigger, 1f);
        input.SetScriptedAction(InputAction.Left, true);
        f.Game.For(2);
        Assert.False(f.Button("throttle").buttonPressed);
        Assert.False(f.Button("left").buttonPressed);
        Assert.False(f.Im.countTimePlay, "the clock waits for the offer");
        Assert.InRange(System.Numerics.Vector3.Distance(at, f.Body.transform.position), 0, 0.1f);

        offer.OnClose();
        // Left and the trigger are let go while W stays down, so the movement that follows comes
        // from a key pressed before the offer closed.
        input.SetScriptedAction(InputAction.Left, false);
        input.SetDeviceAxis(GamepadAxis.RightTrigger, 0f);
        f.Game.For(1); // the key still held drives the car once the offer is gone
        Assert.True(f.Im.countTimePlay);
        Assert.True(System.Numerics.Vector3.Distance(at, f.Body.transform.position) > 1f);
        input.SetScriptedKey(Key.W, false);
    }
}
