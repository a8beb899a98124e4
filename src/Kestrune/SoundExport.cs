using Kestrune.Engine.Audio;
using Kestrune.Game.Audio;

namespace Kestrune;

/// <summary>--export-sounds DIR: every clip of the bank as a 16-bit WAV named after its slot.</summary>
public static class SoundExport
{
    /// <summary>Exit status: 0 when every file was written, 2 when the folder cannot be written.</summary>
    public static int Run(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            int n = 0;
            foreach (var (slot, clip) in SoundBank.Shared.All())
            {
                WavFile.Write(Path.Combine(dir, slot + ".wav"), clip);
                n++;
            }
            Console.WriteLine($"kestrune: wrote {n} sounds to {Path.GetFullPath(dir)} (bank made in {SoundBank.LastGenerateMs:F0} ms)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"kestrune: cannot write the sounds to '{dir}': {e.Message}");
            return 2;
        }
    }
}
