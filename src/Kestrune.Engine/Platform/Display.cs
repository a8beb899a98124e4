namespace Kestrune.Engine.Platform;

/// <summary>How the window is shown: fullscreen, multisampling, frame-rate cap (0 uncapped), vertical sync.</summary>
public struct DisplayMode : IEquatable<DisplayMode>
{
    public bool fullscreen;
    public bool msaa;
    public int fpsCap;
    public bool vsync;

    public bool Equals(DisplayMode o) => fullscreen == o.fullscreen && msaa == o.msaa && fpsCap == o.fpsCap && vsync == o.vsync;
    public override bool Equals(object? obj) => obj is DisplayMode m && Equals(m);
    public override int GetHashCode() => HashCode.Combine(fullscreen, msaa, fpsCap, vsync);
    public override string ToString() =>
        $"{(fullscreen ? "fullscreen" : "windowed")}, multisampling {(msaa ? "4x" : "off")}, " +
        $"{(fpsCap > 0 ? fpsCap + " fps cap" : "uncapped")}, vsync {(vsync ? "on" : "off")}";
}

/// <summary>
/// The host's display: what renders (the GL renderer string) and the mode in force. Headless hosts keep
/// the mode without a window, so the game's settings behave the same there.
/// </summary>
public class Display
{
    /// <summary>The GL renderer string ("llvmpipe (LLVM 19.1.7, 256 bits)"); empty when there is no GPU.</summary>
    public virtual string Renderer { get; set; } = "";

    /// <summary>True when the frames are rasterised on the CPU (Mesa llvmpipe, SwiftShader, Microsoft's basic renderer...).</summary>
    public bool IsSoftwareRenderer => IsSoftware(Renderer);

    /// <summary>The mode in force; <see cref="HasMode"/> is false until the first <see cref="Apply"/>.</summary>
    public DisplayMode Mode { get; protected set; }
    public bool HasMode { get; protected set; }

    /// <summary>Times the window was closed and opened again to change a mode raylib fixes at creation.</summary>
    public int WindowRestarts { get; protected set; }

    /// <summary>Raised when the player changes the mode outside the game's settings (F11).</summary>
    public event Action<DisplayMode>? ChangedByUser;

    public virtual void Apply(in DisplayMode mode) { Mode = mode; HasMode = true; }

    protected void RaiseChangedByUser(DisplayMode m) => ChangedByUser?.Invoke(m);

    /// <summary>The player's fullscreen key: the other mode at once, kept as if chosen in the settings.</summary>
    public void ToggleFullscreenByUser()
    {
        var m = Mode;
        m.fullscreen = !m.fullscreen;
        Apply(m);
        RaiseChangedByUser(Mode);
    }

    static readonly string[] s_software =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe",
        "microsoft basic render", "gdi generic", "apple software renderer",
    };

    public static bool IsSoftware(string renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var s in s_software)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

/// <summary>Something that holds GPU objects and can drop them while the GL context still lives, to rebuild them lazily.</summary>
public interface IGpuResources
{
    void ReleaseGpu();
}
