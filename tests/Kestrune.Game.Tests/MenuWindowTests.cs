using System.Text.Json.Nodes;

namespace Kestrune.Game.Tests;

/// <summary>The menus in a real window under a virtual display: the garage's pictures, a purchase, a level started from the list.</summary>
public class MenuWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-menuwin-" + Guid.NewGuid().ToString("N"));

    public MenuWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Fact]
    public void Windowed_GarageBuyAndBack_ThenLevelListStartCardAndLevel()
    {
        Assert.True(WindowFactAttribute.Xvfb is not null, "Xvfb is needed for the window test (apt-get install xvfb)");
        string garage = Path.Combine(_dir, "garage.png"), start = Path.Combine(_dir, "start.png"), dump = Path.Combine(_dir, "d.json"), script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[]
        {
            "pref RemoveAds int 1", "pref first-open int 2", "pref Tut_First_Click_Play int 1", "pref PLAYER_DATA string {\"gold\":500}",
            "until uiHome 60", "wait 1.5",
            "tap uiHome.BtnGarage", "wait 1", "tap-item uiGarage 1", "wait 0.5", $"screenshot {garage}",
            "tap uiGarage.OnBuy", "wait 0.3", "tap uiGarage.BtnBack", "wait 1",
            "tap uiHome.BtnPlay", "wait 0.8", "tap-item uiSelectLevel_Mode_1 1", "wait 0.8", $"screenshot {start}",
            "tap uiStartLevel.BtnPlay", "until-scene GamePlay 15", "wait 1", $"dump {dump}", "quit",
        });
        WindowRun.Game(180, "--fast-loading", "--data-dir", Path.Combine(_dir, "data"), "--script", script);

        var d = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal("GamePlay", (string)d["scene"]!);
        Assert.Equal(1, (int)d["game"]!["levelSelected"]!);
        Assert.Equal(200, (int)d["playerData"]!["gold"]!);
        var used = d["playerData"]!["carInfos"]!.AsArray().Single(c => (bool)c!["isUsed"]!)!;
        Assert.Equal((1, 2), ((int)used["idCar"]!, (int)used["idColor"]!));
        // Every car's picture was photographed from its model.
        Assert.Contains(d["log"]!.AsArray(), l => ((string)l!["text"]!).StartsWith("Car pictures: 18 of 18 taken"));

        var (w, h, px) = Png.Read(garage);
        Assert.Equal((1280, 720), (w, h));
        // The first two list items: the red and the blue Sparrow (item rectangles at 1280 x 720).
        int red = Png.Count(px, w, 42, 150, 165, 118, 0xC8, 0x20, 0x20, 70);
        int blue = Png.Count(px, w, 180, 150, 165, 118, 0x25, 0x55, 0xC0, 60);
        Assert.True(red > 150, $"{red} red car pixels in the first item");
        Assert.True(blue > 150, $"{blue} blue car pixels in the second item");
        // the pictures stand the right way up: the red Sparrow's white roof above its body (the item's tick kept out)
        double roof = Png.MeanRow(px, w, 50, 150, 125, 118, 0xF0, 0xF0, 0xF0, 30), body = Png.MeanRow(px, w, 50, 150, 125, 118, 0xC8, 0x20, 0x20, 70);
        Assert.True(roof < body - 5, $"the first car's roof at row {roof:F0}, its body at row {body:F0}");
        var (_, _, card) = Png.Read(start);
        Assert.True(Png.Count(card, w, 100, 220, 600, 300, 0xFF, 0xC9, 0x3C, 50) > 1000, "the start card's gold stars");
    }
}
