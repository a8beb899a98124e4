using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.UI;

/// <summary>
/// Vector sprites (icons) are drawn once per sprite and size into a texture and then shown as one quad:
/// an icon is tens of circles, rings and polygons, hundreds of small triangles, and on a software
/// renderer drawing them every frame cost about as much as the rest of the interface. The texture is
/// drawn at twice the size it is shown and filtered down, which also smooths the icon's edges. It holds
/// premultiplied colour, so its filtered edges and the image's tint blend exactly. From the frame after its drawing
/// it is shown from a plain copy (see <see cref="Platform.BakedTextures"/>).
/// </summary>
public sealed unsafe partial class RaylibUIRenderer
{
    /// <summary>An icon drawn at one size: its render texture until the frame after, then its plain copy.</summary>
    struct IconTexture
    {
        public RenderTexture2D drawn;
        public Texture2D copy;
        public long drawnAt;
    }

    readonly Dictionary<(Sprite sprite, int height, int aspect32), IconTexture> _spriteTextures = new();
    const int SpriteSupersample = 2, MaxSpriteSide = 1024, MaxSpriteTextures = 256;

    /// <summary>Sizes step by a quarter, so a pulsing or sliding icon reuses a few textures.</summary>
    static int Bucket(float px)
    {
        int b = 8;
        while (b < px && b < MaxSpriteSide) b = Math.Max(b + 1, b * 5 / 4);
        return b;
    }

    void DrawCachedShapes(Sprite sp, in UIRect box, in Color4 col)
    {
        // The height steps; the width follows the box's shape (to a 32nd), so circles stay round.
        int h = Bucket(box.height), aspect32 = Math.Max(1, (int)MathF.Round(box.width / box.height * 32));
        var key = (sp, h, aspect32);
        if (!_spriteTextures.TryGetValue(key, out var st))
        {
            if (_spriteTextures.Count >= MaxSpriteTextures) ReleaseSpriteTextures();
            st = new IconTexture { drawn = RenderSprite(sp, Math.Clamp((h * aspect32 + 16) / 32, 1, MaxSpriteSide * 2), h), drawnAt = _renders };
            _spriteTextures[key] = st;
        }
        // the frame it is drawn in, the icon is drawn from its shapes: showing the texture just drawn would wait
        if (st.drawnAt == _renders) { DrawShapes(sp, box, col); return; }
        if (st.drawn.Id != 0)
        {
            // a frame after its drawing, when nothing drawn waits on it (unreadable: drawn from its shapes from now on)
            st.copy = Platform.BakedTextures.Bake(st.drawn, default, TextureFilter.Bilinear);
            Raylib.UnloadRenderTexture(st.drawn);
            st.drawn = default;
            _spriteTextures[key] = st;
        }
        var tex = st.copy;
        if (tex.Id == 0) { DrawShapes(sp, box, col); return; }
        // Premultiplied tint: the texture already holds colour times coverage.
        var t = C(col);
        var tint = new RlColor((byte)(t.R * t.A / 255), (byte)(t.G * t.A / 255), (byte)(t.B * t.A / 255), t.A);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), R(box), Vector2.Zero, 0, tint);
        EndDrawBlend();
    }

    RenderTexture2D RenderSprite(Sprite sp, int w, int h)
    {
        int ss = Math.Max(1, Math.Min(SpriteSupersample, MaxSpriteSide / Math.Max(w, h)));
        var rt = Raylib.LoadRenderTexture(w * ss, h * ss);
        if (rt.Id == 0) return rt;
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        // Drawn outside any clip: the texture is whole even if the first use is half hidden.
        if (_clips.Count > 0) Raylib.EndScissorMode();
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as usual; coverage adds up, so the texture ends premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawShapes(sp, new UIRect(0, 0, w * ss, h * ss), new Color4(1, 1, 1, 1));
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (_caching is not null) ResumeCache();
        if (_clips.Count > _clipBase) Scissor(_clips[^1]);
        return rt;
    }

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    void ReleaseSpriteTextures()
    {
        foreach (var st in _spriteTextures.Values)
        {
            if (st.drawn.Id != 0) Raylib.UnloadRenderTexture(st.drawn);
            if (st.copy.Id != 0) Raylib.UnloadTexture(st.copy);
        }
        _spriteTextures.Clear();
    }
}
