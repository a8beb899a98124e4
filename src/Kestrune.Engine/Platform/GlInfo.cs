using System.Runtime.InteropServices;
using Kestrune.Engine.Core;
using Raylib_cs;

namespace Kestrune.Engine.Platform;

/// <summary>Reads the GL renderer string of the current context (raylib does not hand it out).</summary>
internal static unsafe class GlInfo
{
    const uint GL_RENDERER = 0x1F01;

    public static string Renderer()
    {
        try
        {
            var fn = GetString();
            if (fn == null) return "";
            byte* p = fn(GL_RENDERER);
            return p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
        }
        catch (Exception e)
        {
            Log.Warning($"Could not read the GL renderer: {e.Message}");
            return "";
        }
    }

    static delegate* unmanaged<uint, byte*> GetString()
    {
        // raylib loads GL through glad and exports its function pointers; the platform's GL library is the fallback.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var rl) &&
            NativeLibrary.TryGetExport(rl, "glad_glGetString", out var slot) && *(IntPtr*)slot != IntPtr.Zero)
            return (delegate* unmanaged<uint, byte*>)*(IntPtr*)slot;
        string[] libs = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var lib in libs)
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "glGetString", out var f))
                return (delegate* unmanaged<uint, byte*>)f;
        return null;
    }
}
