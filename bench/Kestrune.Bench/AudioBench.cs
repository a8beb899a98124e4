/*
 * Times sound generation, mixing and effect playback, printing as it goes. Run either plays
 * through the sound card and returns, or measures in a fixed order: a first generation, warm
 * repeats, a table per clip, the mixer alone, then effects in a headless game. The first
 * generation has to stay first, since an earlier one would already have compiled the code and
 * lowered the cold figure. SoundBank keeps its latest timings in static members, so they are read
 * right after the generation they describe.
 */
using System.Diagnostics;
using Kestrune.Engine.Audio;
using Kestrune.Game.Audio;
using Kestrune.Game.Progression;

namespace Kestrune.Bench;

/// <summary>
/// The sound bank's start-up cost (first generation in this process, JIT included, then warm
/// repeats), the cost per clip, the mixer's speed, and bytes allocated per played effect in the
/// headless game.
/// </summary>
public sealed class AudioBench : IBenchMode
{
    public string Name => "audio";
    public string Description => "sound bank generation, mixer speed, allocations per played effect (--serial: one thread; --speakers: feed the sound card)";

    public int Run(string[] args)
    {
        if (args.Contains("--speakers")) return Speakers();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        // Generation may spread over several threads, so this counter covers the whole process
        // where a per-thread one would miss the workers. The baselines are taken before the clock
        // starts, which keeps their cost out of the cold time.
        long a0 = GC.GetTotalAllocatedBytes(true);
        var pause0 = GC.GetTotalPauseDuration();
        long t0 = Stopwatch.GetTimestamp();
        var bank = SoundBank.Generate(parallel: !args.Contains("--serial"));
        double cold = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Console.WriteLine($"bank: {(GC.GetTotalAllocatedBytes(true) - a0) / 1048576.0:F1} MiB allocated, collections gen0/1/2 {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}, GC pauses {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:F1} ms");
        // Copied before the warm runs generate again. Unless --serial is given these clips were
        // made side by side, so their times can overlap and add up to more than the total.
        var coldClips = SoundBank.LastTimings.ToArray();
        Console.WriteLine($"bank, first generation in this process (JIT included, {(args.Contains("--serial") ? "one thread" : "clips side by side")}): {cold:F1} ms");

        var warm = new List<double>();
        // Once sorted, five runs have their median at index 2 and the best at index 0; the three
        // serial runs below have their median at index 1.
        for (int i = 0; i < 5; i++) { SoundBank.Generate(); warm.Add(SoundBank.LastGenerateMs); }
        warm.Sort();
        Console.WriteLine($"bank, warm: median {warm[2]:F1} ms, best {warm[0]:F1} ms (5 runs)");
        var serial = new List<double>();
        for (int i = 0; i < 3; i++) { SoundBank.Generate(parallel: false); serial.Add(SoundBank.LastGenerateMs); }
        serial.Sort();
        Console.WriteLine($"bank, warm on one thread: median {serial[1]:F1} ms (3 runs)");
        var warmClips = SoundBank.LastTimings.ToArray(); // one thread, so each clip's own cost

        Console.WriteLine($"{"clip",-14}{"seconds",9}{"cold ms",10}{"warm ms",10}{"peak",8}");
        double seconds = 0;
        long bytes = 0;
        int k = 0;
        foreach (var (slot, clip) in bank.All())
        {
            double c = coldClips.FirstOrDefault(x => x.slot == slot).ms, w = warmClips.FirstOrDefault(x => x.slot == slot).ms;
            Console.WriteLine($"{slot,-14}{clip.length,9:F2}{c,10:F1}{w,10:F1}{Synth.Peak(clip.Data),8:F3}");
            seconds += clip.length;
            bytes += clip.samples * 4L;
            k++;
        }
        Console.WriteLine($"{k} clips, {seconds:F1} s of sound, {bytes / 1048576.0:F1} MiB of samples");

        MixerSpeed(bank);
        EffectAllocations();
        return 0;
    }

    /// <summary>Opens the sound card and plays the menu track with effects for three seconds: is the audio thread fed?</summary>
    static int Speakers()
    {
        var bank = SoundBank.Generate();
        var dev = AudioDevice.OpenSpeakers();
        Console.WriteLine(dev.IsSilent ? $"speakers: silent ({dev.SilentReason})" : "speakers: open");
        var music = new AudioChannel { Loop = true, Volume = 0.5f };
        var fx = new AudioChannel { Volume = 0.8f };
        var engine = new AudioChannel { Loop = true, Volume = 0.4f, Pitch = 1f };
        dev.Mixer.Start(bank.bgMenu, music, oneShot: false);
        dev.Mixer.Start(bank.carEngine, engine, oneShot: false);
        var sw = Stopwatch.StartNew();
        int next = 0;
        while (sw.Elapsed.TotalSeconds < 3)
        {
            // Starts an effect each quarter second, click and cash-in by turns: the first at once,
            // the second when 4 x 0.25 = 1 is passed, about twelve in all. A late pass starts just
            // one, and later passes catch up.
            if (sw.Elapsed.TotalSeconds * 4 > next) { dev.Mixer.Start(next % 2 == 0 ? bank.UIClick : bank.cashIn, fx, oneShot: true); next++; }
            // Climbs from 1 to 1 + 3 x 0.6 = 2.8 over the run, while the engine voice is sounding.
            engine.Pitch = 1f + (float)sw.Elapsed.TotalSeconds * 0.6f;
            Thread.Sleep(10);
        }
        double secs = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"speakers: {dev.Mixer.FramesMixed} frames mixed in {secs:F1} s ({dev.Mixer.FramesMixed / secs:F0} per second; the device runs at {AudioDevice.SampleRate})");
        dev.Close();
        return 0;
    }

    /// <summary>Mixing 16 voices (looping music, engine at pitch, one-shots) into 1024-frame blocks.</summary>
    static void MixerSpeed(SoundBank bank)
    {
        var mixer = new AudioMixer(AudioDevice.SampleRate);
        var music = new AudioChannel { Loop = true, Volume = 0.5f };
        var engine = new AudioChannel { Loop = true, Pitch = 1.7f };
        var fx = new AudioChannel();
        mixer.Start(bank.bgMenu, music, oneShot: false);
        mixer.Start(bank.carEngine, engine, oneShot: false);
        var block = new float[1024];
        // Every 16 blocks start four clicks and one cash-in on top of the two loops. The number of
        // voices therefore depends on how long those clips last, and the printed count is the one
        // left after the final block.
        void Step(int i)
        {
            if (i % 4 == 0) mixer.Start(bank.UIClick, fx, oneShot: true);
            if (i % 16 == 0) mixer.Start(bank.cashIn, fx, oneShot: true);
            mixer.Mix(block);
        }
        for (int i = 0; i < 2000; i++) Step(i); // warm up
        const int blocks = 10_000;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < blocks; i++) Step(i);
        sw.Stop();
        double us = sw.Elapsed.TotalMilliseconds * 1000 / blocks;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        // The time one block lasts when played. Were the rate 48,000, that would be 21,333 µs, and
        // a block mixed in 213 µs would take 1% of real time.
        double budget = 1024.0 / AudioDevice.SampleRate * 1e6;
        Console.WriteLine($"mixer: {us:F1} µs per 1024-frame block with ~{mixer.ActiveVoices} voices ({us / budget * 100:F2}% of real time), {alloc} bytes allocated over {blocks} blocks");
    }

    /// <summary>The headless game: start-up to the home screen, then effects played through the sound manager.</summary>
    static void EffectAllocations()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrune-bench-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = Options.Parse(new[] { "--headless", "--data-dir", dir, "--seed", "1" });
            // Declared inside the try, so the session is disposed before the finally block deletes
            // its data folder.
            using var session = GameSession.Create(o);
            session.RunUntil(() => DataManager.ins && DataManager.ins.playerData is not null, 30);
            var sm = SoundManager.ins;
            // Warm up, then count.
            for (int i = 0; i < 100; i++) { SoundManager.PlayEfxSound(sm.cashIn); SoundManager.BtnClick(); }
            const int n = 10_000;
            // No frame is run between plays, so the figures cover just the play calls on this
            // thread.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++)
            {
                SoundManager.PlayEfxSound(sm.cashIn);
                SoundManager.BtnClick();
            }
            // Each pass plays two effects, so 20,000 plays share the time: 10 ms in all would be
            // 500 ns a play.
            double ns = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6 / (2 * n);
            long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            Console.WriteLine($"effects: {2 * n} plays through SoundManager, {alloc} bytes allocated ({alloc / (2.0 * n):F2} per play), {ns:F0} ns per play");
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
