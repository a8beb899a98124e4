/*
 * Rebinds a driving key on the settings screen, then starts a second game on the same data folder
 * to show that the choice was stored and steers the real car. The first game must be disposed
 * before the second opens, and the folder is deleted only after both.
 */
using Kestrune.Engine.Platform;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;

namespace Kestrune.Game.Tests;

public class MenuControlsTests
{
    static void OpenControls(MenuFixture m)
    {
        m.Step("tap uiHome.BtnSetting");
        m.Game.For(0.6);
        m.Step("tap uiSetting.BtnTabControls");
    }

    /// <summary>A key press with a frame of the key up before it, as a player types.</summary>
    static void Press(MenuFixture m, string key) { m.Game.For(0.05); m.Step($"key {key} 0.1"); }

    [Fact]
    public void RebindingAKey_IsStored_ConflictsAreRefused_EscapeOnlyStopsTheWait_AndTheNewKeyDrives()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrune-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var m = new MenuFixture(dataDir: dir))
            {
                OpenControls(m);
                var r = m.Ui.uiSetting.rebinder;
                m.Step("tap uiSetting.key_Throttle_0");
                Assert.True(r.Capturing);
                Press(m, "K");
                Assert.Equal(Key.K, Input.Bindings.KeyOf(InputAction.Throttle));
                // Only slot 0 was rebound, so the second key, Up, stays in the stored pair.
                Assert.Equal("K,Up", m.Game.Store.GetString("Keys_Throttle", ""));

                // K now belongs to Throttle, so offering it to Reverse is refused: S stays,
                // nothing is stored, the hint names the holder and the capture goes on waiting.
                m.Step("tap uiSetting.key_Reverse_0");
                Press(m, "K");
                Assert.Equal(Key.S, Input.Bindings.KeyOf(InputAction.Reverse));
                Assert.Contains("THROTTLE", r.hint.text);
                Assert.False(m.Game.Store.HasKey("Keys_Reverse"));
                Assert.True(r.Capturing);
                Press(m, "Escape");
                Assert.False(r.Capturing);
                // Time for the screen to close if Escape had also acted as Back.
                m.Game.For(0.6);
                Assert.True(m.Shown(m.Ui.uiSetting));
            }

            using (var m = new MenuFixture(dataDir: dir))
            {
                Assert.Equal(Key.K, Input.Bindings.KeyOf(InputAction.Throttle));
                LevelStart.Play(1);
                m.Game.Until(() => IngameManager.ins && IngameManager.ins.carController && IngameManager.ins.carController.carRigidbody, 10, "the run");
                m.Game.For(1);
                var body = IngameManager.ins.carController.carRigidbody;
                m.Step("key W 1.5");
                // Velocity times 3.6 is km/h, so the limit is about 0.8 m/s. W is tried before K
                // because a car already moving would fail this check.
                Assert.True(body.velocity.Length() * 3.6f < 3, "W no longer throttles");
                m.Step("key K 2");
                Assert.True(body.velocity.Length() * 3.6f > 10, $"K drives the car ({body.velocity.Length() * 3.6f:F1} km/h)");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
