using System.Text.Json.Nodes;

namespace Kestrune.Game.Tests;

/// <summary>The track editor in a real window: a grip dragged with the mouse lengthens the road on screen and in the saved track.</summary>
public class EditorWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-editorwin-" + Guid.NewGuid().ToString("N"));

    public EditorWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>The selection's orange glow in the view between the palette and the inspector: how many pixels, and the highest row it reaches.</summary>
    static (int pixels, int top) Glow(string png)
    {
        var (w, h, px) = Png.Read(png);
        int n = 0, top = h;
        for (int y = 80; y < h - 40; y++)
        {
            int row = 0;
            for (int x = 240; x < 950; x++)
            {
                int i = (y * w + x) * 3, r = px[i], g = px[i + 1], b = px[i + 2];
                if (r > 150 && r > g + 40 && g > b + 15) row++;
            }
            n += row;
            if (row >= 10 && y < top) top = y;
        }
        return (n, top);
    }

    /// <summary>Pixels of the inspector panel (top right) that differ between two shots.</summary>
    static int InspectorChange(string a, string b)
    {
        var (w, h, pa) = Png.Read(a);
        var (_, _, pb) = Png.Read(b);
        int n = 0;
        for (int y = 84; y < Math.Min(h, 500); y++)
            for (int x = 962; x < Math.Min(w, 1262); x++)
            {
                int i = (y * w + x) * 3;
                if (Math.Abs(pa[i] - pb[i]) + Math.Abs(pa[i + 1] - pb[i + 1]) + Math.Abs(pa[i + 2] - pb[i + 2]) > 24) n++;
            }
        return n;
    }

    static float FirstLength(string dataDir)
    {
        var file = Directory.GetFiles(Path.Combine(dataDir, "tracks"), "*.json").Single();
        var d = JsonNode.Parse(File.ReadAllText(file))!;
        return (float)d["segments"]![0]!["length"]!;
    }

    [WindowFact]
    public void DraggingTheLengthGrip_LengthensTheRoadOnScreen_AsOneEditThatUndoes()
    {
        string data = Path.Combine(_dir, "data"), script = Path.Combine(_dir, "s.txt");
        string before = Path.Combine(_dir, "before.png"), after = Path.Combine(_dir, "after.png"), undone = Path.Combine(_dir, "undone.png");
        string d1 = Path.Combine(_dir, "d1.json"), d2 = Path.Combine(_dir, "d2.json");
        File.WriteAllLines(script, new[]
        {
            "pref RemoveAds int 1", "pref first-open int 2", "pref Tut_First_Click_Play int 1",
            "until uiHome 60", "wait 1",
            "tap uiHome.BtnTracks", "wait 0.8", "tap uiTracks.BtnNew", "wait 0.5", "tap uiTracks.btnEmptyRoad", "wait 1",
            "key Right 0.05", "wait 1", $"screenshot {before}", $"dump {d1}",
            "grip length 0 -110 0.8", "wait 2", $"screenshot {after}", $"dump {d2}",
            "tap uiEditor.btnUndo", "wait 2", $"screenshot {undone}",
            "quit",
        });
        WindowRun.Game(180, "--fast-loading", "--data-dir", data, "--script", script);

        var v1 = JsonNode.Parse(File.ReadAllText(d1))!["editorView"]!;
        var v2 = JsonNode.Parse(File.ReadAllText(d2))!["editorView"]!;
        Assert.Equal("segment", (string)v1["selected"]!["kind"]!);
        static float GripY(JsonNode v) => (float)v["grips"]!.AsArray().Single(g => (string)g!["key"]! == "length")!["y"]!;
        // the grip followed the pointer up the screen, and the road grew under it
        Assert.True(GripY(v2) < GripY(v1) - 60, $"the length grip stayed at y {GripY(v2)} (was {GripY(v1)})");
        var (g0, top0) = Glow(before);
        var (g1, top1) = Glow(after);
        var (g2, top2) = Glow(undone);
        Assert.True(g0 > 2000, $"{g0} glowing pixels: the selected straight is not lit");
        Assert.True(g1 > g0 && top1 < top0 - 60, $"the lit road did not grow up the screen: {g0} px up to row {top0}, then {g1} px up to row {top1}");
        Assert.True(Math.Abs(top2 - top0) < 8 && Math.Abs(g2 - g0) < g0 * 0.05, $"undo did not bring the road back: row {top0}, after undo {top2}");
        // the inspector is drawn from a kept texture: it shows the new length, and the old one again after the undo
        int changed = InspectorChange(before, after), back = InspectorChange(before, undone);
        Assert.True(changed > 150, $"the inspector did not change with the drag ({changed} pixels)");
        Assert.True(back < changed / 10, $"the inspector did not come back with the undo: {back} pixels differ (the drag changed {changed})");
        // the drag made one edit of a longer road; one undo puts the saved track back to its 80 m
        var ed = JsonNode.Parse(File.ReadAllText(d2))!["editor"]!;
        Assert.True((float)ed["segments"]![0]!["length"]! > 90f, "the document's straight did not get longer: " + ed["segments"]![0]);
        Assert.Equal(1, (int)ed["undo"]!);
        Assert.Equal(80f, FirstLength(data));
    }
}
