using Kestrune.Engine.Core;
using Kestrune.Engine.Storage;

namespace Kestrune.Engine.Rendering;

/// <summary>One picture asked of <see cref="ScreenCapture"/>: poll <see cref="Done"/>, then read the result.</summary>
public sealed class CaptureJob
{
    internal CaptureJob(string path) { Path = path; }
    public string Path { get; }
    /// <summary>Draw passes up to this order are in the picture (0: the 3D world only).</summary>
    public int UpToOrder { get; internal init; }
    volatile bool _done;
    public bool Done => _done;
    public bool Succeeded { get; private set; }
    /// <summary>Why it failed (null when it succeeded).</summary>
    public string? Error { get; private set; }

    internal void Finish(bool ok, string? error)
    {
        Succeeded = ok;
        Error = error;
        _done = true;
    }
}

/// <summary>
/// Pictures of the frame as files. The window host reads the frame during its next draw, right after the
/// last pass a job includes (later passes, such as notices about the picture, stay out of it); the PNG
/// is encoded and written off the main thread, whole or not at all.
/// </summary>
public sealed class ScreenCapture
{
    readonly List<CaptureJob> _pending = new();

    /// <summary>Whether frames are drawn at all (false headless: every job fails at once).</summary>
    public bool Available { get; set; }

    public static ScreenCapture Of(Runtime rt) => rt.Services.GetOrAdd(0, static _ => new ScreenCapture());

    /// <summary>Asks for a picture of the next drawn frame, with the draw passes up to <paramref name="upToOrder"/>.</summary>
    public CaptureJob Request(string path, int upToOrder)
    {
        var job = new CaptureJob(path) { UpToOrder = upToOrder };
        if (!Available) job.Finish(false, "pictures need a window (not available headless)");
        else _pending.Add(job);
        return job;
    }

    /// <summary>Whether a job waits for a picture after the pass of <paramref name="order"/>, the next pass being <paramref name="nextOrder"/>.</summary>
    public bool WantsAfter(int order, int nextOrder)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            int up = _pending[i].UpToOrder;
            if (order <= up && nextOrder > up) return true;
        }
        return false;
    }

    /// <summary>
    /// The host hands over the frame as read after the pass of <paramref name="order"/> (RGBA rows, top
    /// first); every job it serves is written on a worker.
    /// </summary>
    public void Deliver(int order, int nextOrder, byte[] rgba, int width, int height)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var job = _pending[i];
            if (!(order <= job.UpToOrder && nextOrder > job.UpToOrder)) continue;
            _pending.RemoveAt(i);
            Task.Run(() => Write(job, rgba, width, height));
        }
    }

    /// <summary>Fails every job still waiting (the frame could not be read).</summary>
    public void FailPending(string error)
    {
        foreach (var j in _pending) j.Finish(false, error);
        _pending.Clear();
    }

    static void Write(CaptureJob job, byte[] rgba, int w, int h)
    {
        try
        {
            var rgb = new byte[w * h * 3];
            for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4) { rgb[i] = rgba[j]; rgb[i + 1] = rgba[j + 1]; rgb[i + 2] = rgba[j + 2]; }
            SafeFiles.WriteAtomic(job.Path, PngWriter.Encode(rgb, w, h));
            job.Finish(true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            job.Finish(false, e.Message);
        }
    }
}
