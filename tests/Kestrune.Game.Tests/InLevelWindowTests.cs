using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Kestrune.Game.Tests;

/// <summary>The real window under a virtual display: win a level and look at the victory screen.</summary>
public class InLevelWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-win-" + Guid.NewGuid().ToString("N"));

    public InLevelWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [WindowFact]
    public void Windowed_WinALevel_TheVictoryScreenShowsItsStarsOnItsCard()
    {
        string hud = Path.Combine(_dir, "hud.png"), shot = Path.Combine(_dir, "victory.png"), dump = Path.Combine(_dir, "d.json"), script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[]
        {
            "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1",
            "until-scene Home 60", "play 0", "until-scene GamePlay 30", "wait 1", $"screenshot {hud}",
            "event finish", "until uiVictory 10", "wait 2.5", $"screenshot {shot}", $"dump {dump}", "quit",
        });
        WindowRun.Game(180, "--fast-loading", "--data-dir", Path.Combine(_dir, "data"), "--script", script);
        Assert.True((bool)JsonNode.Parse(File.ReadAllText(dump))!["screens"]!["uiVictory"]!);

        // The HUD's icons are drawn once into textures and then shown: the stopwatch beside the timer is
        // white, the right way up (its knob above the dial, nothing below it).
        var (hw, _, hpx) = Png.Read(hud);
        int knob = Png.Count(hpx, hw, 488, 84, 18, 7, 0xF0, 0xF0, 0xF0, 40);
        int below = Png.Count(hpx, hw, 488, 122, 18, 6, 0xF0, 0xF0, 0xF0, 40);
        Assert.True(knob >= 8 && below == 0, $"stopwatch knob: {knob} white pixels above the dial, {below} below it");

        var (w, h, px) = Png.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        // Three gold stars (a first-second win earns all three) and the reward total in gold.
        int gold = Png.Count(px, w, 0, 0, w / 2, h / 2, 0xFF, 0xD9, 0x5A, 40);
        Assert.True(gold > 3000, $"{gold} star-gold pixels in the top-left quarter");
        // The card's blue face fills the middle.
        int card = Png.Count(px, w, w / 3, h / 3, w / 3, h / 3, 0x2C, 0x38, 0x75, 30);
        Assert.True(card > w * h / 9 / 4, $"{card} card pixels in the middle");
    }
}

/// <summary>Reads an 8-bit RGB or RGBA PNG into RGB bytes.</summary>
static class Png
{
    public static (int w, int h, byte[] rgb) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        int pos = 8, w = 0, h = 0, bpp = 3;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            int n = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (kind == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos + 8));
                h = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos + 12));
                bpp = data[pos + 17] == 6 ? 4 : 3;
            }
            else if (kind == "IDAT") idat.Write(data, pos + 8, n);
            pos += 12 + n;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var r = raw.ToArray();
        int stride = w * bpp;
        var prev = new byte[stride];
        var rgb = new byte[w * h * 3];
        for (int y = 0, i = 0; y < h; y++)
        {
            int f = r[i++];
            var line = new byte[stride];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? line[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                int v = r[i++];
                line[x] = (byte)(f switch
                {
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => v,
                });
            }
            for (int x = 0; x < w; x++)
                for (int k = 0; k < 3; k++) rgb[(y * w + x) * 3 + k] = line[x * bpp + k];
            prev = line;
        }
        return (w, h, rgb);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Pixels within <paramref name="tol"/> of a colour in a rectangle (y from the top).</summary>
    public static int Count(byte[] rgb, int w, int x0, int y0, int cw, int ch, int r, int g, int b, int tol)
    {
        int n = 0;
        for (int y = y0; y < y0 + ch; y++)
            for (int x = x0; x < x0 + cw; x++)
            {
                int i = (y * w + x) * 3;
                if (Math.Abs(rgb[i] - r) <= tol && Math.Abs(rgb[i + 1] - g) <= tol && Math.Abs(rgb[i + 2] - b) <= tol) n++;
            }
        return n;
    }

    /// <summary>The mean row of the pixels within <paramref name="tol"/> of a colour in a rectangle; NaN when there are none.</summary>
    public static double MeanRow(byte[] rgb, int w, int x0, int y0, int cw, int ch, int r, int g, int b, int tol)
    {
        long sum = 0; int n = 0;
        for (int y = y0; y < y0 + ch; y++)
            for (int x = x0; x < x0 + cw; x++)
            {
                int i = (y * w + x) * 3;
                if (Math.Abs(rgb[i] - r) <= tol && Math.Abs(rgb[i + 1] - g) <= tol && Math.Abs(rgb[i + 2] - b) <= tol) { sum += y; n++; }
            }
        return n == 0 ? double.NaN : (double)sum / n;
    }
}
