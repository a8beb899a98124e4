/*
 * Brings a headless game into the gameplay scene and cycles the camera with four scripted Tab
 * presses. The follow camera must be the main one before the first press and after the last; in
 * between, the chase camera takes over and steps through its three presets.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Core;
using Kestrune.Game.Play;

namespace Kestrune.Game.Tests;

public class PlayCameraViewsTests
{
    [Fact]
    public void Tab_GoesFollowThenThreeChasePresetsThenBackToFollow()
    {
        using var g = new TestGame();
        g.Begin();
        g.UntilScene(Constant.SCENE_GAMEPLAY, 40);
        g.For(1);
        var views = Runtime.Current.FindAll<CameraViews>(true).Single();
        void Tab()
        {
            // The key is held for one 1/60 s frame and then released for 0.2 s. The release
            // matters: with the key still down, the next call would bring no new press.
            g.Session.Host.Input.SetScriptedKey(Key.Tab, true);
            g.For(1 / 60.0);
            g.Session.Host.Input.SetScriptedKey(Key.Tab, false);
            g.For(0.2);
        }
        Assert.Same(views.followCamera, Camera.main);
        var seen = new List<int>();
        Tab();
        Assert.True(views.ChaseShown);
        Assert.Same(views.chase.GetComponent<Camera>(), Camera.main);
        seen.Add(views.chase.locationIndicator);
        Tab(); seen.Add(views.chase.locationIndicator);
        Tab(); seen.Add(views.chase.locationIndicator);
        Assert.Equal(new[] { 0, 1, 2 }, seen);
        // The chase camera sits behind the car at its preset distance and looks at it.
        var car = Runtime.Current.FindAll<TarvixCarController>().Single().transform;
        Assert.InRange(System.Numerics.Vector3.Distance(views.chase.transform.position, car.position), 4f, 12f);
        Tab();
        Assert.False(views.ChaseShown);
        Assert.Same(views.followCamera, Camera.main);
    }
}
