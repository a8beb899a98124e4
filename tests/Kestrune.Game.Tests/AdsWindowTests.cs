/*
 * Runs the game in a window with a script that brings up each ad format in turn and takes a
 * screenshot of it, then tests single pixels of the saved images. The one test writes the script
 * and a remote config into a temporary folder, hands both to WindowRun.Game and reads the
 * screenshots after that call returns. Check does the comparing, and the nested Png class decodes
 * just enough of an image to give it one pixel's colour.
 */
using System.IO.Compression;

namespace Kestrune.Game.Tests;

/// <summary>The ads as a player sees them: each format drawn in a real window under a virtual display.</summary>
public class AdsWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each run has its own folder for the script, the
    /// config, the game data and the screenshots.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-adswin-" + Guid.NewGuid().ToString("N"));
    public AdsWindowTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// Errors while deleting are swallowed: a file still in use must not turn a passed test into a
    /// failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Fact]
    public void EachFormat_IsDrawnAboveTheGame()
    {
        // Without Xvfb the test fails with this message; it is not skipped.
        Assert.True(WindowFactAttribute.Xvfb is not null, "this test needs Xvfb (package xvfb)");
        string S(string n) => Path.Combine(_dir, n + ".png");
        var script = Path.Combine(_dir, "s.txt");
        // The order matters: each ad has to be closed or watched before the next lines can reach
        // the game below it. The waits before the screenshots give an ad time to be drawn.
        File.WriteAllLines(script, new[]
        {
            "ads consent required", "wait 1", $"screenshot {S("consent")}", "dialog accept",
            "until-event af_AOA 30", "wait 0.5", $"screenshot {S("appopen")}", "ad close",
            // the banner comes up once the first run's "how to drive" card is dismissed
            "until-scene GamePlay 40", "wait 2", "tap uiControl.BtnSkipTutorial", "wait 5", $"screenshot {S("banner")}",
            "event die", "until uiRevive 5", "tap uiRevive.BtnRevive", "wait 1", $"screenshot {S("rewarded")}", "ad watch",
            "wait 3", "until uiControl 10", "wait 1", "event die", "until uiFail 10", "wait 1", $"screenshot {S("interstitial")}",
            "ad close", "wait 1", $"screenshot {S("mrec")}",
        });
        // No ad capping time: the fail screen's interstitial comes right after the rewarded ad, not 20 s later.
        var config = Path.Combine(_dir, "config.json");
        File.WriteAllText(config, """{"levelStartShowAds":"-100","TIME_ADS_CAPPING":"0","AOA_IsShow":"true","AOA_FirstGame":"true","Banner_Type":"0","control":"0"}""");
        WindowRun.Game(180, "--fast-loading", "--data-dir", Path.Combine(_dir, "data"), "--network", "on", "--remote-config", config, "--script", script);

        // Pixels of each creative at 1280 x 720 (y down).
        Check(S("consent"), 640, 250, c => c.b > 100 && c.b > c.r, "the consent form's card");
        // The colour tests compare channels and use loose limits instead of exact values, so small
        // differences in rendering do not break them.
        Check(S("appopen"), 640, 60, c => c.r > 80 && c.r > c.g && c.g > c.b, "the orange house ad");
        Check(S("rewarded"), 200, 671, c => c.r > 200 && c.g > 100 && c.b < 110, "the rewarded ad's progress bar");
        Check(S("rewarded"), 640, 60, c => c.b > c.r && c.b > 80, "the blue house ad");
        Check(S("interstitial"), 640, 60, c => c.r > 80 && c.r > c.g && c.r > c.b, "the red house ad");
        Check(S("mrec"), 60, 250, c => c.b > c.r && c.r > c.g && c.b > 90, "the MREC at centre-left");
        Check(S("banner"), 640, 690, c => c.b > c.r && c.b < 110, "the folded bottom banner");
    }

    /// <summary>
    /// The failure message carries the colour that was found, so a moved or missing ad can be told
    /// from the test output.
    /// </summary>
    static void Check(string png, int x, int y, Func<(int r, int g, int b), bool> ok, string what)
    {
        var c = Png.Pixel(png, x, y);
        Assert.True(ok(c), $"{what}: pixel ({x}, {y}) of {Path.GetFileName(png)} is {c}");
    }

    /// <summary>Just enough of a PNG reader for 8-bit RGB and RGBA screenshots.</summary>
    static class Png
    {
        /// <summary>
        /// Gathers the compressed data, inflates it and undoes the row filters from the top down to
        /// row py, since a row can depend on the one above. The pixel must lie inside the image,
        /// and alpha is left out of the result.
        /// </summary>
        public static (int r, int g, int b) Pixel(string path, int px, int py)
        {
            var d = File.ReadAllBytes(path);
            int w = 0, h = 0, type = 0;
            var idat = new MemoryStream();
            // Chunks start after the 8-byte signature. Each has a 4-byte length, a 4-byte type, n
            // bytes of data and a 4-byte checksum, so the next one begins 12 + n bytes further on.
            for (int i = 8; i < d.Length;)
            {
                int n = (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];
                string t = System.Text.Encoding.ASCII.GetString(d, i + 4, 4);
                if (t == "IHDR") { w = Be(d, i + 8); h = Be(d, i + 12); type = d[i + 17]; }
                // An image may be spread over several IDAT chunks that form one zlib stream, so
                // they are joined before inflating.
                if (t == "IDAT") idat.Write(d, i + 8, n);
                i += 12 + n;
            }
            // Colour type 6 is RGBA with 4 bytes a pixel; anything else is read as RGB with 3. A
            // row 1280 pixels wide is then 5120 or 3840 bytes.
            int bpp = type == 6 ? 4 : 3, stride = w * bpp;
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var raw = new MemoryStream();
            z.CopyTo(raw);
            var buf = raw.ToArray();
            var prev = new byte[stride];
            var line = new byte[stride];
            // Each stored row is one filter byte followed by stride bytes of pixels, hence the
            // step of stride + 1. The row above the first counts as zeros, which the fresh prev
            // array supplies.
            for (int row = 0, o = 0; row <= py; row++, o += stride + 1)
            {
                byte f = buf[o];
                for (int x = 0; x < stride; x++)
                {
                    // The neighbours are the same channel of the pixel to the left, above, and
                    // above left; those outside the image count as 0.
                    int a = x >= bpp ? line[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                    int v = buf[o + 1 + x];
                    v += f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                    // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 gives
                    // 44.
                    line[x] = (byte)v;
                }
                // The two buffers change places instead of being copied. The last row is not
                // swapped, so line still holds row py for the return.
                if (row < py) (prev, line) = (line, prev);
            }
            int k = px * bpp;
            return (line[k], line[k + 1], line[k + 2]);
        }

        static int Be(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];

        /// <summary>
        /// Picks the neighbour closest to a + b - c; ties go to a, then b. With a = 50, b = 60, c =
        /// 50 the estimate is 60, so b is returned.
        /// </summary>
        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
