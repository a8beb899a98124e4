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
                    s_shared = Generate();
                    s_shared.RegisterResources();
                }
                return s_shared;
            }
        }
    }

    /// <summary>Starts making the shared bank on a worker, so start-up can open the window meanwhile.</summary>
    public static void Prewarm()
    {
        if (Interlocked.Exchange(ref s_prewarmed, 1) == 0) Task.Run(() => _ = Shared);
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

    /// <summary>Puts the clips into the sound manager's slots.</summary>
    public void Fill(SoundManager m)
    {
        m.bgMusic.Clip = bgMusic; m.bgMenu.Clip = bgMenu; m.UIInvalid.Clip = UIInvalid; m.UIClick.Clip = UIClick;
        m.win.Clip = win; m.fail.Clip = fail; m.cashIn.Clip = cashIn; m.cashOut.Clip = cashOut;
        m.carExplosion.Clip = carExplosion; m.carRumple.Clip = carRumple; m.enemyLoop.Clip = enemyLoop;
        m.hazardSound.Clip = hazardSound; m.impact.Clip = impact; m.firework.Clip = firework;
    }

    /// <summary>Registers every clip as the resource "sounds/" + slot.</summary>
    public void RegisterResources()
    {
        foreach (var (slot, clip) in All()) Resources.Register(ResourcePrefix + slot, clip);
    }
}
