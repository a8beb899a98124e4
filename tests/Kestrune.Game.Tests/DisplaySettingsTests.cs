/*
 * Checks how the display mode is settled from the renderer's name, the choices kept in the store
 * and the options of the command line. Each test starts a game through TestGame or MenuFixture and
 * reads the mode its host was given with Applied. The round-trip test depends on its order: later
 * games open the data folder that the first one wrote.
 */
using Kestrune.Engine.Platform;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

public class DisplaySettingsTests
{
    /// <summary>
    /// HasMode is checked first, so a game that applied no mode fails with a clear message instead
    /// of having a meaningless mode compared.
    /// </summary>
    static DisplayMode Applied(TestGame g)
    {
        var d = g.Session.Host.Display;
        Assert.True(d.HasMode, "no display mode was applied");
        return d.Mode;
    }

    /// <summary>
    /// The rows with false are software renderers. A Radeon row also contains LLVM and still
    /// expects true, so that word alone must not decide.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", false)]
    [InlineData("softpipe", false)]
    [InlineData("Google SwiftShader", false)]
    [InlineData("Microsoft Basic Render Driver", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    public void Multisampling_FollowsTheRenderer_UntilChosen(string renderer, bool expected)
    {
        using var g = new TestGame(configure: o => o.HeadlessRenderer = renderer);
        Assert.Equal(expected, Applied(g).msaa);
        Assert.Equal(renderer, g.Store.GetString(DisplaySettings.KEY_RENDERER));
        // The renderer's default is applied but not stored as a choice, so a stored key can be
        // taken to mean that the player chose.
        Assert.False(g.Store.HasKey(DisplaySettings.KEY_MSAA));

        // The command line and a stored choice both beat the renderer's default.
        using var forced = new TestGame(configure: o => { o.HeadlessRenderer = renderer; o.Msaa = !expected; });
        Assert.Equal(!expected, Applied(forced).msaa);
        // For llvmpipe, expected is false: the option forces true, the first call turns it off and
        // the second turns it on again. A choice made during the run thus replaces the option's
        // value.
        forced.Session.Display.SetMsaa(expected);
        Assert.Equal(expected, Applied(forced).msaa);
        forced.Session.Display.SetMsaa(!expected);
        Assert.Equal(!expected, Applied(forced).msaa);
    }

    [Fact]
    public void Settings_RoundTripThroughTheStore_AndApply()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-display-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Headless reports no renderer, so multisampling starts on, as on a GPU.
            var chosen = new DisplayMode { fullscreen = true, msaa = false, fpsCap = 120, vsync = true };
            using (var m = new MenuFixture(dataDir: dir))
            {
                Assert.Equal(new DisplayMode { fullscreen = false, msaa = true, fpsCap = 60, vsync = false }, Applied(m.Game));
                m.Step("tap uiHome.BtnSetting");
                m.Game.For(0.6);
                m.Step("tap uiSetting.BtnTabDisplay");
                // One tap on each control changes every field from its starting value: fullscreen
                // on, multisampling off, the cap from 60 to 120 and vsync on. No field can match
                // by having kept its default.
                foreach (var b in new[] { "fullscreen", "msaa", "fpsNext", "vsync" }) m.Step("tap uiSetting." + b);
                Assert.Equal(chosen, Applied(m.Game));
                var fps = m.Ui.uiSetting.displaySection.GetComponentsInChildren<Kestrune.Engine.UI.Text>(true).First(t => t.name == "fpsValue");
                Assert.Equal("120", fps.text);
                // After 120 comes 0, which is shown as UNLIMITED. Stepping back leaves 120 in the
                // store, as the later games expect.
                m.Step("tap uiSetting.fpsNext");
                Assert.Equal(0, Applied(m.Game).fpsCap);
                Assert.Equal("UNLIMITED", fps.text);
                m.Step("tap uiSetting.fpsPrev");
                Assert.Equal(120, m.Game.Store.GetInt(DisplaySettings.KEY_FPS_CAP));
            }

            // The first game is disposed before this one opens the same folder, so the values seen
            // here come from what was stored.
            using (var g = new TestGame(dir))
                Assert.Equal(chosen, Applied(g));

            // Options of the command line hold for their run only; the stored choices come back after.
            using (var g = new TestGame(dir, configure: o => { o.Fps = 30; o.Msaa = true; o.Vsync = false; }))
            {
                // Fullscreen has no option here and so keeps its stored value, while the other
                // three fields follow the options. The stored cap stays at 120 although 30 is in
                // force.
                Assert.Equal(new DisplayMode { fullscreen = true, msaa = true, fpsCap = 30, vsync = false }, Applied(g));
                Assert.Equal(120, g.Store.GetInt(DisplaySettings.KEY_FPS_CAP));
            }
            using (var g = new TestGame(dir))
                Assert.Equal(chosen, Applied(g));
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    [Fact]
    public void FpsCapChoices_CycleThroughUnlimited()
    {
        Assert.Equal(120, DisplaySettings.NextFpsCap(60));
        Assert.Equal(0, DisplaySettings.NextFpsCap(120));
        Assert.Equal(30, DisplaySettings.NextFpsCap(0));
        // A step of -1 goes backwards. With 0 placed between 120 and 30, the choices form a ring
        // in both directions.
        Assert.Equal(0, DisplaySettings.NextFpsCap(30, -1));
        Assert.Equal(120, DisplaySettings.NextFpsCap(77)); // an odd stored value steps on from the default
    }
}
