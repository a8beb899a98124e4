using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrune.Engine.Hosting;

/// <summary>
/// Clears the window's colour, depth and stencil in one go. raylib clears colour and depth only; the window's depth
/// buffer shares its words with the stencil, so a software rasteriser then reads and masks every pixel of it each
/// frame instead of filling it, which took a tenth of its drawing threads' time. When OpenGL's own clear cannot be
/// found, raylib's is used.
/// </summary>
static unsafe class FrameClear
{
    const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    static readonly delegate* unmanaged<uint, void> s_glClear = Find();

    static delegate* unmanaged<uint, void> Find()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "glClear", out var f)
            ? (delegate* unmanaged<uint, void>)f : null;
    }

    public static void Clear(Color c)
    {
        if (s_glClear is null) { Raylib.ClearBackground(c); return; }
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        s_glClear(ColorBit | DepthBit | StencilBit);
    }
}
