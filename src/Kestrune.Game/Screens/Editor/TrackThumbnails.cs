using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Game.Content;
using Kestrune.Game.Editor;

namespace Kestrune.Game.Screens.Editor;

/// <summary>
/// Pictures of tracks for the list: at once a sketch of the road seen from above (vector lines, also headless),
/// then, in a window, a photograph of the road itself built away from every camera, one track a frame.
/// </summary>
public sealed class TrackThumbnails : Component
{
    public const int Width = 440, Height = 248;
    static readonly Vector3 s_from = Vector3.Normalize(new Vector3(0.05f, 1f, -0.25f));
    static readonly Vector3 s_studio = new(0, -6000, 0);
    readonly Queue<(TrackTemplate t, Sprite into)> _queue = new();
    GameObject _busy;

    /// <summary>A top view of the centre line in a sprite's unit box, the start marked green.</summary>
    public static Sprite Sketch(TrackTemplate t, string name)
    {
        var shapes = new List<SpriteShape> { SpriteShape.Rect(0, 0, 1, 1, 0.06f, new Color4(0.12f, 0.16f, 0.3f)) };
        if (t is not null && t.segments.Count > 0)
        {
            var pts = TrackBuilder.PreviewPoints(t);
            float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
            foreach (var p in pts) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z); }
            float aspect = (float)Width / Height;
            float span = MathF.Max(MathF.Max(maxX - minX, (maxZ - minZ) * aspect), 1f);
            Vector2 Map(Vector3 p) => new(0.5f + (p.X - (minX + maxX) * 0.5f) / span * 0.86f, 0.5f - (p.Z - (minZ + maxZ) * 0.5f) / span * aspect * 0.86f);
            int step = Math.Max(1, pts.Length / 120);
            for (int i = step; i < pts.Length; i += step)
                shapes.Add(SpriteShape.Line(Map(pts[i - step]), Map(pts[i]), 0.025f, new Color4(0.95f, 0.95f, 1f)));
            shapes.Add(SpriteShape.Circle(Map(pts[0]), 0.035f, new Color4(0.3f, 0.9f, 0.45f)));
        }
        return new Sprite(name, shapes.ToArray(), (float)Width / Height) { size = new Vector2(Width, Height) };
    }

    /// <summary>Asks for a photograph of the track into <paramref name="into"/> (in a window; headless keeps the sketch).</summary>
    public static void Photograph(TrackTemplate t, Sprite into)
    {
        if (t is null || t.segments.Count == 0 || !ModelPictures.Of().CanTake) return;
        // one photographer per runtime, kept across scenes
        var rt = Runtime.Current;
        var runner = rt.Services.Get<TrackThumbnails>();
        if (!runner)
        {
            var go = new GameObject("TrackThumbnails");
            go.AddComponent<Kestrune.Game.Core.DontDestroy>();
            runner = go.AddComponent<TrackThumbnails>();
            rt.Services.Set(runner);
        }
        runner._queue.Enqueue((t, into));
    }

    protected override void Update()
    {
        if (_busy || _queue.Count == 0) return;
        var (t, into) = _queue.Dequeue();
        var root = new GameObject("ThumbnailTrack");
        var view = root.AddComponent<TrackView>();
        view.scenery = false;
        try { view.Sync(t); }
        catch (Exception e) { Log.Warning($"Track picture: {e.Message}"); Destroy(root); return; }
        root.transform.position = s_studio;
        // the picture is wide: a road that runs north-south is turned to run across it
        var size = view.Line.max - view.Line.min;
        if (size.Z > size.X) root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _busy = root;
        ModelPictures.Of().Take(root, into, Width, Height, s_from, () =>
        {
            Destroy(root);
            _busy = null;
            if (into.texture is not { Ready: true }) Log.Warning($"Track picture of '{t.name}' was not taken.");
        }, 30f, zoom: 1.3f);
    }
}
