using Raylib_cs;

namespace Kestrune.Engine.Platform;

/// <summary>
/// Copies what was drawn into a render texture into an ordinary texture. A software rasteriser (Mesa's llvmpipe)
/// stops at every draw that samples a texture it once rendered into and waits until everything queued so far is
/// drawn; panels, icons and model pictures are drawn once and then shown frame after frame, so they are shown from
/// a copy made once after each drawing, and the frame goes on without that stop.
/// </summary>
public static unsafe class BakedTextures
{
    /// <summary>
    /// The pixels of <paramref name="from"/> in <paramref name="into"/>, which is updated in place when it has the
    /// same size and made anew otherwise. Returns the texture to show: the copy, or an empty one when the pixels
    /// could not be read (the caller then shows the render texture itself).
    /// </summary>
    public static Texture2D Bake(in RenderTexture2D from, Texture2D into, TextureFilter filter = TextureFilter.Point)
    {
        var img = Raylib.LoadImageFromTexture(from.Texture);
        try
        {
            if (img.Data is null || img.Width != from.Texture.Width || img.Height != from.Texture.Height)
            {
                if (into.Id != 0) Raylib.UnloadTexture(into);
                return default;
            }
            if (into.Id != 0 && into.Width == img.Width && into.Height == img.Height && into.Format == img.Format)
            {
                Raylib.UpdateTexture(into, img.Data);
                return into;
            }
            if (into.Id != 0) Raylib.UnloadTexture(into);
            var made = Raylib.LoadTextureFromImage(img);
            if (made.Id != 0 && filter != TextureFilter.Point) Raylib.SetTextureFilter(made, filter);
            return made;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
