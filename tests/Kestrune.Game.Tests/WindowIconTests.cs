using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kestrune.Game.Tests;

/// <summary>The game's window carries the game's own icon, as the window system reads it (_NET_WM_ICON).</summary>
public sealed class WindowIconTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-window-icon-" + Guid.NewGuid().ToString("N"));

    public WindowIconTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [WindowFact]
    public void TheWindowCarriesTheGamesIcon_PixelForPixel()
    {
        // x11-utils reads the window's properties; without it the test cannot look, so it fails (.ci/run installs it).
        string xwininfo = WindowRun.Tool("xwininfo", "x11-utils"), xprop = WindowRun.Tool("xprop", "x11-utils");

        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[] { "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1", "until-scene Home 60", "wait 120", "quit" });
        using var slot = WindowSlots.Take();
        using var display = new VirtualDisplay();
        var (game, _, stderr) = WindowRun.Start(display, "--data-dir", Path.Combine(_dir, "data"), "--script", script);
        using var _game = game;
        try
        {
            string icon = null;
            var until = DateTime.UtcNow.AddSeconds(90);
            while (icon is null)
            {
                if (game.HasExited) Assert.Fail($"the game ended (exit {game.ExitCode}) before its window showed an icon: {stderr.Result}");
                Assert.True(DateTime.UtcNow < until, "no window named Kestrune with an icon appeared");
                Thread.Sleep(200);
                // The top-level window by its title; no window manager runs, so it is a child of the root.
                var tree = WindowRun.X(xwininfo, display.Name, false, "-root", "-tree");
                var id = Regex.Match(tree, @"^\s*(0x[0-9a-f]+) ""Kestrune""", RegexOptions.Multiline);
                if (!id.Success) continue;
                // The icon as plain numbers: width, height, then one ARGB value a pixel.
                var prop = WindowRun.X(xprop, display.Name, false, "-id", id.Groups[1].Value, "-notype", "-f", "_NET_WM_ICON", "32c", "=$0+\\n", "_NET_WM_ICON");
                if (prop.StartsWith("_NET_WM_ICON=", StringComparison.Ordinal)) icon = prop["_NET_WM_ICON=".Length..];
            }

            var values = icon.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(v => (uint)ulong.Parse(v)).ToArray();
            var (w, h, rgb) = Png.Read(OwnIcon());
            Assert.Equal((w, h), ((int)values[0], (int)values[1]));
            Assert.Equal(2 + w * h, values.Length);
            int differ = 0, opaque = 0;
            for (int i = 0; i < w * h; i++)
            {
                uint argb = values[2 + i];
                if (argb >> 24 > 0) opaque++;
                if ((byte)(argb >> 16) != rgb[i * 3] || (byte)(argb >> 8) != rgb[i * 3 + 1] || (byte)argb != rgb[i * 3 + 2]) differ++;
            }
            Assert.True(differ == 0, $"{differ} of {w * h} icon pixels differ from the game's icon");
            // Not an empty picture: the icon's shape covers much of it.
            Assert.True(opaque > w * h / 4, $"{opaque} visible pixels in the window's icon");
        }
        finally
        {
            if (!game.HasExited) try { game.Kill(entireProcessTree: true); } catch { }
        }
    }

    /// <summary>The icon the game sets on its window: the 128-pixel one of the app icons in content/.</summary>
    static string OwnIcon()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Kestrune.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root.FullName, "content", "icons", "app", "kestrune-128.png");
    }
}
