using System.Diagnostics;
using Kestrune.Engine.Audio;
using Kestrune.Engine.Core;

namespace Kestrune.Game.Audio;

/// <summary>
/// Every clip of the game, synthesised in code once per process: the sound manager's slots and the
/// car's engine loop and tyre screech. Each clip is also a resource named "sounds/" + its slot.
/// </summary>
public sealed partial class SoundBank
{
    public const string ResourcePrefix = "sounds/";
    public const int Rate = AudioDevice.SampleRate;

    public AudioClip bgMusic, bgMenu, UIInvalid, UIClick, win, fail, cashIn, cashOut, carExplosion, carRumple,
        enemyLoop, hazardSound, impact, firework;
    /// <summary>The car's engine loop: a steady idle at pitch 1 that rises smoothly with pitch.</summary>
    public AudioClip carEngine;
    /// <summary>The car's tyre screech, a seamless loop.</summary>
    public AudioClip tireScreech;

    static SoundBank s_shared;
    static readonly object s_lock = new();

    /// <summary>The bank of this process, generated (and registered as resources) on first use.</summary>
    public static SoundBank Shared
    {
        get
        {
            lock (s_lock)
            {
                if (s_shared is null)
                {
                    var made = Generate();
                    made.RegisterResources();
                    s_shared = made;
                }
                return s_shared;
            }
        }
    }

    /// <summary>Starts making the shared bank on a worker, so start-up can open the window meanwhile.</summary>
    public static void Prewarm()
    {
        if (Interlocked.Exchange(ref s_prewarmed, 1) == 0) Task.Run(() => { _ = Shared; Kestrune.Engine.Core.StartupTrace.Mark("sound bank made"); });
    }

    static int s_prewarmed;

    /// <summary>Milliseconds the last <see cref="Generate"/> took.</summary>
    public static double LastGenerateMs { get; private set; }

    /// <summary>The clips by slot name, in a fixed order (the sound manager's slots, then the car's).</summary>
    public IEnumerable<(string slot, AudioClip clip)> All()
    {
        yield return (nameof(bgMusic), bgMusic);
        yield return (nameof(bgMenu), bgMenu);
        yield return (nameof(UIInvalid), UIInvalid);
        yield return (nameof(UIClick), UIClick);
        yield return (nameof(win), win);
        yield return (nameof(fail), fail);
        yield return (nameof(cashIn), cashIn);
        yield return (nameof(cashOut), cashOut);
        yield return (nameof(carExplosion), carExplosion);
        yield return (nameof(carRumple), carRumple);
        yield return (nameof(enemyLoop), enemyLoop);
        yield return (nameof(hazardSound), hazardSound);
        yield return (nameof(impact), impact);
        yield return (nameof(firework), firework);
        yield return (nameof(carEngine), carEngine);
        yield return (nameof(tireScreech), tireScreech);
    }

    /// <summary>Synthesises a fresh bank; <paramref name="parallel"/> makes its independent clips side by side and returns when all are done.</summary>
    public static SoundBank Generate(bool parallel = true)
    {
        long t0 = Stopwatch.GetTimestamp();
        var b = new SoundBank();
        b.Build(parallel);
        LastGenerateMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return b;
    }

    static readonly (Func<SoundManager, SoundInfor> slot, Func<SoundBank, AudioClip> clip)[] s_slots =
    [
        (m => m.bgMusic, b => b.bgMusic), (m => m.bgMenu, b => b.bgMenu), (m => m.UIInvalid, b => b.UIInvalid),
        (m => m.UIClick, b => b.UIClick), (m => m.win, b => b.win), (m => m.fail, b => b.fail),
        (m => m.cashIn, b => b.cashIn), (m => m.cashOut, b => b.cashOut), (m => m.carExplosion, b => b.carExplosion),
        (m => m.carRumple, b => b.carRumple), (m => m.enemyLoop, b => b.enemyLoop), (m => m.hazardSound, b => b.hazardSound),
        (m => m.impact, b => b.impact), (m => m.firework, b => b.firework),
    ];

    /// <summary>Puts the clips into the sound manager's slots.</summary>
    public void Fill(SoundManager m)
    {
        foreach (var (slot, clip) in s_slots) slot(m).Clip = clip(this);
    }

    /// <summary>
    /// Fills the slots from the shared bank: at once when it is made, else each slot takes its clip when first
    /// read. The bank is synthesised on a worker from the start (some 400 ms); the first frame does not wait
    /// for it, and the first sound comes long after it is done.
    /// </summary>
    public static void FillShared(SoundManager m)
    {
        if (Volatile.Read(ref s_shared) is { } made) { made.Fill(m); return; }
        foreach (var (slot, clip) in s_slots) slot(m).ClipLater(() => clip(Shared));
    }

    /// <summary>Registers every clip as the resource "sounds/" + slot.</summary>
    public void RegisterResources()
    {
        foreach (var (slot, clip) in All()) Resources.Register(ResourcePrefix + slot, clip);
    }
}
