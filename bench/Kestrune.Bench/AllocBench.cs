using Kestrune.Engine.Core;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Bench;

/// <summary>
/// Managed allocation of an autopilot run from the start line to the finish, frame by frame (headless):
/// the frames that allocate, with what happened on them. Options: --template N (1-based; default 1, "all": every template),
/// --warm-each (drive each template once before the measured run).
/// </summary>
sealed class AllocBench : IBenchMode
{
    public string Name => "alloc";
    public string Description => "bytes allocated per frame from the start line to the finish of an autopilot run (target 0; finish-frame events aside)";

    public int Run(string[] args)
    {
        var templates = new List<int> { 1 };
        bool detail = args.Contains("--detail");
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--template")
                templates = args[++i] == "all" ? Enumerable.Range(1, IngameManager.TemplateCount).ToList() : new List<int> { int.Parse(args[i]) };
        var dir = BenchSession.TempDir();
        int rc = 0;
        using (var s = BenchSession.Headless(dir, true))
        {
            s.RunUntil(() => s.SceneName == Constant.SCENE_HOME, 60);
            // Warm: the first run of a process compiles code and fills pools.
            bool warmEach = args.Contains("--warm-each");
            Drive(s, 0, false);
            foreach (var t in templates)
            {
                if (warmEach) Drive(s, t - 1, false);
                if (!Drive(s, t - 1, true)) rc = 1;
            }
        }
        try { Directory.Delete(dir, true); } catch { }
        return rc;
    }

    static bool Drive(GameSession s, int level, bool report)
    {
        GameManager.ins.levelSelected = level;
        var old = IngameManager.ins;
        SceneChange.Covered(Constant.SCENE_GAMEPLAY, () => UIManager.ins.uiControl);
        if (!s.RunUntil(() => s.SceneName == Constant.SCENE_GAMEPLAY && IngameManager.ins && !ReferenceEquals(IngameManager.ins, old) && IngameManager.ins.carController, 30))
        { Console.WriteLine($"template {level + 1}: the level did not open"); return false; }
        s.RunFor(0.5);
        var im = IngameManager.ins;
        var pilot = im.GetComponent<Autopilot>() ?? im.gameObject.AddComponent<Autopilot>();
        pilot.enabled = true;
        s.RunUntil(() => im.countTimePlay || im.finish, 60);
        long total = 0, finishFrame = 0;
        int frames = 0;
        var lines = new List<string>();
        int coins = im.coinCount;
        while (!im.finish && frames < 60 * 180)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            s.Host.Frame();
            long d = GC.GetAllocatedBytesForCurrentThread() - a0;
            frames++;
            if (im.finish)
            {
                finishFrame = d;
                break;
            }
            total += d;
            if (d > 0 && report && lines.Count < 40)
            {
                lines.Add($"    frame {frames}: {d} B (coins {coins}->{im.coinCount}, {im.timeRun:F2} s on the clock)");
            }
            coins = im.coinCount;
        }
        pilot.enabled = false;
        if (report)
        {
            // A wreck also ends the run (the finish flag is set by both): say which it was.
            string end = !im.finish ? "NOT finished" : im.carController && im.carController._isDestroyed ? "wrecked" : "finished";
            Console.WriteLine($"template {level + 1}: {end} after {frames} frames from the start line; {total} B allocated before the last frame, {finishFrame} B on it");
            foreach (var l in lines) Console.WriteLine(l);
        }
        s.RunFor(3);
        return im.finish;
    }
}
