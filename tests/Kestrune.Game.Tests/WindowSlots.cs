namespace Kestrune.Game.Tests;

/// <summary>
/// Bounds how many test windows draw at once on this machine, across every test run on it: each window
/// renders in software, and a crowd of them starves the frame pacing the window tests look at.
/// </summary>
static class WindowSlots
{
    public static readonly int Count = Math.Max(3, Environment.ProcessorCount / 2);

    /// <summary>Waits for a free slot; dispose the result to free it (a process that dies frees its slot too).</summary>
    public static IDisposable Take()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-window-slots");
        Directory.CreateDirectory(dir);
        while (true)
        {
            for (int i = 0; i < Count; i++)
            {
                try { return new FileStream(Path.Combine(dir, "slot" + i), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
                catch (IOException) { }
            }
            Thread.Sleep(100);
        }
    }
}
