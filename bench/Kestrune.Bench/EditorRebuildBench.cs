using System.Globalization;
using Kestrune.Engine.Core;
using Kestrune.Game.Content;
using Kestrune.Game.Editor;

namespace Kestrune.Bench;

/// <summary>
/// What one step of a dragged value costs the editor's view, without a window: the managed bytes allocated and the
/// time of bringing a 200-segment view in line after one segment's length moves.
/// </summary>
public sealed class EditorRebuildBench : IBenchMode
{
    public string Name => "editor-rebuild";
    public string Description => "bytes and time of the editor view's rebuild per dragged value step (headless)";

    public int Run(string[] args)
    {
        using var rt = new Runtime(1);
        rt.MakeCurrent();
        Kestrune.Engine.Hosting.EngineSystems.Install(rt);
        rt.Scenes.Register("Bench", _ => { });
        rt.Scenes.LoadSceneNow("Bench");
        var t = LocalEditorModel.Winding(200);
        var go = new GameObject("bench-view");
        var view = go.AddComponent<TrackView>();
        view.scenery = false;
        view.Sync(t);
        int seg = 100;
        float baseLen = t.segments[seg].length;
        var info = new GameObject("probe-info").AddComponent<TrackInfo>();
        var line = new TrackBuilder.PreviewLine();
        var holder = new GameObject("probe");
        long lineBytes = 0, syncBytes = 0, buildBytes = 0;
        double syncMs = 0;
        const int steps = 60;
        // the first pass out and back grows the buffers; the figures are of the second
        for (int i = -20; i < steps; i++)
        {
            t.segments[seg].length = baseLen + (i + 20) % 10;
            long a = GC.GetAllocatedBytesForCurrentThread();
            TrackBuilder.Line(t, info, line);
            long lineB = GC.GetAllocatedBytesForCurrentThread() - a;
            a = GC.GetAllocatedBytesForCurrentThread();
            TrackBuilder.BuildSegmentPreview(holder, t, line, seg, Kestrune.Engine.Rendering.Material.Default, Kestrune.Engine.Rendering.Material.Default);
            long buildB = GC.GetAllocatedBytesForCurrentThread() - a;
            if (i >= 0) { lineBytes += lineB; buildBytes += buildB; }
            a = GC.GetAllocatedBytesForCurrentThread();
            view.Sync(t);
            if (i < 0) { rt.Tick(1f / 60f); continue; }
            syncBytes += GC.GetAllocatedBytesForCurrentThread() - a;
            syncMs += view.LastSyncMs;
            rt.Tick(1f / 60f); // dropped pieces go at the frame's end
        }
        var inv = CultureInfo.InvariantCulture;
        // where the view's triangles are: the road pieces, the items, the landscape's props
        view.scenery = true;
        view.Sync(t);
        view.LayPropsNow();
        rt.Tick(1f / 60f);
        foreach (var part in new[] { "Pieces", "Props" })
        {
            var root = go.transform.Find(part);
            if (root is null) continue;
            int tris = 0, rends = 0, segTris = 0;
            foreach (var r in root.gameObject.GetComponentsInChildren<Kestrune.Engine.Rendering.MeshRenderer>(true))
            {
                tris += r.mesh.triangleCount; rends++;
                if (r.gameObject.name.StartsWith("Segment", StringComparison.Ordinal)) segTris += r.mesh.triangleCount;
            }
            Console.WriteLine(string.Create(inv, $"  {part}: {rends} renderers, {tris} triangles{(part == "Pieces" ? $", of which the road pieces {segTris}" : "")}"));
        }
        Console.WriteLine(string.Create(inv, $"editor rebuild, 200 segments, {steps} value steps: view sync {syncBytes / steps} B and {syncMs / steps:0.00} ms per step; of it the centre line {lineBytes / steps} B, one segment's build {buildBytes / steps} B"));
        return 0;
    }
}
