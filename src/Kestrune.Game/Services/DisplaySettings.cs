using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;

namespace Kestrune.Game.Services;

/// <summary>
/// The player's display choices (fullscreen, anti-aliasing, frame-rate cap, vertical sync), kept in the
/// key-value store and applied to the host's display at once. Options of the command line win for the run
/// they are given to and are not stored; a choice made in the settings screen replaces them.
/// Anti-aliasing that was never chosen follows the renderer: off where the GPU is emulated on the CPU
/// (4x multisampling costs more than half of every frame there), 4x on a real GPU.
/// </summary>
public sealed class DisplaySettings
{
    public const string KEY_FULLSCREEN = "DisplayFullscreen";
    public const string KEY_MSAA = "DisplayMsaa";
    public const string KEY_FPS_CAP = "DisplayFpsCap";
    public const string KEY_VSYNC = "DisplayVsync";
    /// <summary>Last GL renderer seen, so the next launch opens the window with the right multisampling at once.</summary>
    public const string KEY_RENDERER = "DisplayRenderer";

    /// <summary>Frame-rate caps offered in the settings screen; 0 is unlimited.</summary>
    public static readonly int[] FpsCapChoices = { 30, 60, 120, 0 };
    public const int DefaultFpsCap = 60;

    /// <summary>Values given on the command line for one run; null where not given.</summary>
    public struct Overrides
    {
        public bool? fullscreen, msaa, vsync;
        public int? fpsCap;
    }

    readonly KeyValueStore _store;
    Overrides _over;
    Display _display;

    public DisplaySettings(KeyValueStore store, Overrides overrides = default)
    {
        _store = store;
        _over = overrides;
    }

    public Display Display => _display;

    public bool Fullscreen => _over.fullscreen ?? Stored(KEY_FULLSCREEN) ?? false;
    /// <summary>Anti-aliasing as chosen: null when it follows the renderer.</summary>
    public bool? MsaaChoice => _over.msaa ?? Stored(KEY_MSAA);
    public bool Msaa => MsaaChoice ?? (_display is not null ? DefaultMsaa(_display.Renderer) : GuessMsaa());

    // Before the window exists: the renderer of the last run. Unknown (a first launch), open single-sampled,
    // as reopening the window costs far more on a software renderer than on a GPU.
    bool GuessMsaa()
    {
        var last = _store.GetString(KEY_RENDERER, "");
        return last.Length > 0 && DefaultMsaa(last);
    }
    public int FpsCap => _over.fpsCap ?? (_store.HasKey(KEY_FPS_CAP) ? Math.Max(0, _store.GetInt(KEY_FPS_CAP)) : DefaultFpsCap);
    public bool Vsync => _over.vsync ?? Stored(KEY_VSYNC) ?? false;

    /// <summary>Multisampling when nothing was chosen: off on a software renderer, on otherwise.</summary>
    public static bool DefaultMsaa(string renderer) => !Display.IsSoftware(renderer);

    /// <summary>The mode to apply now (before a display is attached, guessed from the renderer of the last run).</summary>
    public DisplayMode Mode => new() { fullscreen = Fullscreen, msaa = Msaa, fpsCap = FpsCap, vsync = Vsync };

    /// <summary>Takes over the host's display: remembers its renderer and applies the mode.</summary>
    public void Attach(Display display)
    {
        _display = display;
        if (!string.IsNullOrEmpty(display.Renderer) && _store.GetString(KEY_RENDERER, "") != display.Renderer)
            _store.SetString(KEY_RENDERER, display.Renderer);
        display.ChangedByUser += OnChangedByUser;
        Apply();
        Log.Info($"Display: {display.Mode}; renderer {(display.Renderer.Length > 0 ? display.Renderer : "none")}" +
                 (display.IsSoftwareRenderer && MsaaChoice is null ? " (software: multisampling off)" : "") + ".");
    }

    public void SetFullscreen(bool on) { _over.fullscreen = null; _store.SetInt(KEY_FULLSCREEN, on ? 1 : 0); Apply(); }
    public void SetMsaa(bool on) { _over.msaa = null; _store.SetInt(KEY_MSAA, on ? 1 : 0); Apply(); }
    public void SetVsync(bool on) { _over.vsync = null; _store.SetInt(KEY_VSYNC, on ? 1 : 0); Apply(); }
    public void SetFpsCap(int fps) { _over.fpsCap = null; _store.SetInt(KEY_FPS_CAP, Math.Max(0, fps)); Apply(); }

    /// <summary>The next frame-rate cap of <see cref="FpsCapChoices"/> after the current one (wraps).</summary>
    public static int NextFpsCap(int current, int step = 1)
    {
        int i = Array.IndexOf(FpsCapChoices, current);
        if (i < 0) i = Array.IndexOf(FpsCapChoices, DefaultFpsCap);
        int n = FpsCapChoices.Length;
        return FpsCapChoices[((i + step) % n + n) % n];
    }

    void Apply()
    {
        if (_display is null) return;
        var m = Mode;
        if (_display.HasMode && _display.Mode.Equals(m)) return;
        _display.Apply(m);
    }

    // F11 toggles the window itself; the choice is kept like one made in the settings.
    void OnChangedByUser(DisplayMode m)
    {
        _over.fullscreen = null;
        _store.SetInt(KEY_FULLSCREEN, m.fullscreen ? 1 : 0);
    }

    bool? Stored(string key) => _store.HasKey(key) ? _store.GetInt(key) != 0 : null;
}
