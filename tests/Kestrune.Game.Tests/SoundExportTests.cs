/*
 * Checks the game's sounds as exported WAV files, as clips in the shared SoundBank and as raw
 * samples of the looping clips. The bank is the reference: exported lengths, the loaded car
 * resources and the clips of the running SoundManager are compared with it by slot name. The
 * export tests run in temporary paths and remove them afterwards, whether or not the assertions
 * hold.
 */
using Kestrune.Engine.Audio;
using Kestrune.Game.Audio;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Tests;

public class SoundExportTests
{
    /// <summary>
    /// Compared as a whole, sorted, with the exported file names, so one missing or extra file
    /// fails the test; a slot added to the export has to be added here too.
    /// </summary>
    static readonly string[] Slots =
    [
        "bgMusic", "bgMenu", "UIInvalid", "UIClick", "win", "fail", "cashIn", "cashOut", "carExplosion",
        "carRumple", "enemyLoop", "hazardSound", "impact", "firework", "carEngine", "tireScreech",
    ];

    [Fact]
    public void ExportSounds_WritesEverySlotAsA16BitWav_AndLeavesTheDataFolderAlone()
    {
        string root = Path.Combine(Path.GetTempPath(), "kestrune-export-" + Guid.NewGuid().ToString("N"));
        string dir = Path.Combine(root, "out"), data = Path.Combine(root, "data");
        try
        {
            Assert.Equal(0, GameProgram.Run(new[] { "--export-sounds", dir, "--data-dir", data }));
            // The run is given a data folder that does not exist yet, and must end without
            // creating it.
            Assert.False(Directory.Exists(data));
            Assert.Equal(Slots.Order(), Directory.GetFiles(dir).Select(Path.GetFileNameWithoutExtension).Order());
            foreach (var slot in Slots)
            {
                var w = WavFile.Read(Path.Combine(dir, slot + ".wav"));
                Assert.Equal((AudioDevice.SampleRate, 1, 16), (w.SampleRate, w.Channels, w.BitsPerSample));
                float peak = Synth.Peak(w.Samples);
                // Above 0.3 rules out a silent or faint sound, below 0.99 one that reaches full
                // scale.
                Assert.True(peak is > 0.3f and < 0.99f, $"{slot}: peak {peak}");
                Assert.Equal(SoundBank.Shared.All().First(c => c.slot == slot).clip.samples, w.Samples.Length);
            }
            // The files are mono, so 60 times the sample rate is one minute of menu music.
            Assert.True(WavFile.Read(Path.Combine(dir, "bgMenu.wav")).Samples.Length >= 60 * AudioDevice.SampleRate);
        }
        finally { try { Directory.Delete(root, true); } catch { } }
    }

    [Fact]
    public void ExportSounds_IntoAFolderThatCannotBeMade_ExitsWith2()
    {
        // The temporary path is an existing file, so no folder can be made beneath it.
        string file = Path.GetTempFileName();
        try { Assert.Equal(2, SoundExport.Run(Path.Combine(file, "sub"))); }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Bank_EveryManagerSlotHasAClip_AndTheCarClipsAreResources()
    {
        var bank = SoundBank.Shared;
        Assert.All(bank.All(), c => Assert.NotNull(c.clip));
        Assert.Same(bank.carEngine, Kestrune.Engine.Core.Resources.Load<AudioClip>("sounds/carEngine"));
        Assert.Same(bank.tireScreech, Kestrune.Engine.Core.Resources.Load<AudioClip>("sounds/tireScreech"));

        using var g = new TestGame();
        g.Until(() => SoundManager.ins, 5, "the sound manager");
        var sm = SoundManager.ins;
        // Each public SoundInfor field is matched to the bank slot of exactly its name; a renamed
        // field makes First throw.
        foreach (var f in typeof(SoundManager).GetFields().Where(f => f.FieldType == typeof(SoundInfor)))
            Assert.Same(bank.All().First(c => c.slot == f.Name).clip, ((SoundInfor)f.GetValue(sm)).Clip);
    }

    [Theory]
    [InlineData("carEngine")]
    [InlineData("tireScreech")]
    [InlineData("enemyLoop")]
    [InlineData("bgMenu")]
    [InlineData("bgMusic")]
    public void Loops_JoinWithoutAStep(string slot)
    {
        var d = SoundBank.Shared.All().First(c => c.slot == slot).clip.Data;
        // The step from the last sample to the first is no bigger than steps inside the loop.
        var steps = new float[d.Length - 1];
        for (int i = 1; i < d.Length; i++) steps[i - 1] = MathF.Abs(d[i] - d[i - 1]);
        Array.Sort(steps);
        // The 99th percentile keeps a few rare jumps from setting the limit: of 1000 sorted steps,
        // index 990 is taken.
        float p99 = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(d[0] - d[^1]) <= p99, $"{slot}: seam step {MathF.Abs(d[0] - d[^1])} > p99 step {p99}");
    }
}
