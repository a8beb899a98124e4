/*
 * Renders models into textures for sprites to show. TakePictures empties the queue in
 * ModelPictures and passes each living model to Photograph, which frames it, fills and sorts the
 * draw list, draws it offscreen and bakes the result. The list is the same _items, _itemCount and
 * _opaqueCount that Collect fills for the world, so running this between Collect and DrawItems
 * would lose the world's items.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Raylib_cs;

namespace Kestrune.Engine.Rendering.Gpu;

public sealed partial class WorldRenderer
{
    readonly List<MeshRenderer> _pictureMeshes = new();
    // The pictures stay alive for the sprites that show them.
    readonly List<Texture2D> _pictures = new();

    /// <summary>Takes the pictures asked for since the last frame, before the world is drawn.</summary>
    void TakePictures(Runtime runtime)
    {
        var pics = runtime.Services.Get<ModelPictures>();
        if (pics is null || pics.pending.Count == 0) return;
        var world = runtime.Services.Get<RenderWorld>();
        // ApplyMaterial reads its fog values from _look, so it must be set before any picture is
        // drawn.
        _look = world?.settings ?? s_defaultLook;
        var sun = world?.Sun;
        var sunDir = sun is not null ? Vector3.Normalize(sun.direction) : RenderSettings.defaultSunDirection;
        var sunCol = sun is not null ? V3(sun.color) * sun.intensity : new Vector3(1f, 0.96f, 0.88f);
        // Copy first: a done callback may ask for more pictures (they are taken next frame).
        var batch = pics.pending.ToArray();
        pics.pending.Clear();
        foreach (var req in batch)
        {
            // Each request has its own try, so one failure does not stop the rest. The done
            // callback also runs when the model is dead or Photograph returned early, so it cannot
            // take a texture for granted; an exception in Photograph skips it.
            try
            {
                if (EngineObject.IsAlive(req.model)) Photograph(req, sunDir, sunCol);
                req.done?.Invoke();
            }
            catch (Exception e) { Log.Error($"Picture of '{req.model?.name}' failed: {e.Message}"); }
        }
    }

    void Photograph(ModelPictures.Request req, Vector3 sunDir, Vector3 sunCol)
    {
        var (center, radius) = ModelPictures.Bounds(req.model, _pictureMeshes);
        if (_pictureMeshes.Count == 0) return;
        float aspect = (float)req.width / req.height;
        float half = req.fieldOfView * MathEx.Deg2Rad * 0.5f;
        // Far enough that the bounding sphere fits the narrower side of the picture.
        float fit = MathF.Min(MathF.Tan(half), MathF.Tan(half) * aspect);
        // A sphere touches the view cone at radius / sin(half angle), plus a 2% margin. With a 60
        // degree field, square picture, radius 1 and zoom 1 that is 1 / 0.5 * 1.02 = 2.04. Zoom 2
        // halves the distance and may crop the model.
        float dist = radius / MathF.Sin(MathF.Atan(fit)) * 1.02f / req.zoom;
        var eye = center + req.from * dist;
        // Looking almost straight up or down, Y is nearly parallel to the view and cannot fix the
        // roll, so Z serves as up.
        var rot = MathEx.LookRotation(-req.from, MathF.Abs(req.from.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var view = Camera.ViewMatrix(eye, rot);
        var proj = Camera.Perspective(req.fieldOfView, aspect, MathF.Max(0.01f, dist - radius * 1.5f), dist + radius * 1.5f);

        var target = Raylib.LoadRenderTexture(req.width, req.height);
        if (target.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        // Clearing to zero alpha leaves the picture transparent around the model.
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        BeginCamera(view, proj, eye, sunDir, sunCol);

        _itemCount = 0;
        foreach (var r in _pictureMeshes)
        {
            var mesh = r.mesh;
            if (mesh is null) continue; // Bounds kept only renderers with a mesh
            if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            ref var it = ref _items[_itemCount++];
            it.mesh = mesh; it.material = r.material ?? Material.Default; it.world = r.transform.localToWorldMatrix;
            it.gpu = _meshes.Get(mesh);
            it.depth = Vector3.DistanceSquared(Vector3.Transform(mesh.bounds.center, it.world), eye);
            // Bit 62 puts transparent items after opaque ones. Below it, material then mesh ids
            // bring equal pairs together, which DrawItems needs for instancing: material 2 with
            // mesh 5 gives 2 * 2^31 + 5.
            it.key = (it.material.transparent ? 1L << 62 : 0L) | ((long)IdOf(_matIds, it.material) << 31) | (long)IdOf(_meshIds, mesh);
        }
        _items.AsSpan(0, _itemCount).Sort(s_compare);
        _opaqueCount = 0;
        while (_opaqueCount < _itemCount && !_items[_opaqueCount].material.transparent) _opaqueCount++;
        DrawItems(opaque: true);
        // Transparent items are still tested against the opaque depth but write none, so they do
        // not cut holes in each other.
        Rlgl.DisableDepthMask();
        DrawItems(opaque: false);
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        EndCamera();
        Raylib.EndTextureMode();
        // Drops the references to meshes and materials, so the list does not keep them alive.
        Array.Clear(_items, 0, _itemCount);
        _itemCount = 0;
        _pictureMeshes.Clear();

        // shown from a plain copy, which a software rasteriser samples without waiting (see BakedTextures)
        var shown = BakedTextures.Bake(target, default, TextureFilter.Bilinear);
        // Once baked, the render target can go. If baking failed, its own colour texture is shown,
        // so the target must stay loaded.
        if (shown.Id != 0) Raylib.UnloadRenderTexture(target);
        else { shown = target.Texture; Raylib.SetTextureFilter(shown, TextureFilter.Bilinear); }
        _pictures.Add(shown);
        // OpenGL render targets store the bottom row first, hence the flip.
        req.into.texture = new SpriteTexture(shown.Id, shown.Width, shown.Height, flipY: true);
    }
}
