/*
 * Fills the bank's clip fields with sine tones computed sample by sample, each named after its
 * field, so no sound file is read here.
 */
using Kestrune.Engine.Audio;

namespace Kestrune.Game;

public sealed partial class SoundBank
{
    void Build()
    {
        // Placeholder tones until the real recipes land.
        AudioClip Tone(string n, float hz, float sec, bool loopable = false)
        {
            var d = new float[(int)(sec * Rate)];
            for (int i = 0; i < d.Length; i++)
            {
                // A one-shot decays to e^-4, about 2% of its starting level, by its last sample,
                // so it does not end in a hard cut; a loop holds its level so that its repeats
                // match.
                float env = loopable ? 1f : MathF.Exp(-4f * i / d.Length);
                d[i] = 0.3f * env * MathF.Sin(2 * MathF.PI * hz * i / Rate);
            }
            return new AudioClip(n, d, Rate);
        }
        // A looping tone needs a whole number of cycles or its joint clicks: 220 Hz for 2 s gives
        // 440.
        bgMusic = Tone(nameof(bgMusic), 220, 2, true); bgMenu = Tone(nameof(bgMenu), 262, 2, true);
        UIInvalid = Tone(nameof(UIInvalid), 150, 0.3f); UIClick = Tone(nameof(UIClick), 1800, 0.05f);
        win = Tone(nameof(win), 660, 1); fail = Tone(nameof(fail), 300, 1); cashIn = Tone(nameof(cashIn), 1300, 0.3f);
        cashOut = Tone(nameof(cashOut), 900, 0.4f); carExplosion = Tone(nameof(carExplosion), 60, 1.2f);
        carRumple = Tone(nameof(carRumple), 90, 0.6f); enemyLoop = Tone(nameof(enemyLoop), 440, 1, true);
        hazardSound = Tone(nameof(hazardSound), 880, 0.8f); impact = Tone(nameof(impact), 80, 0.3f);
        firework = Tone(nameof(firework), 500, 1.5f); carEngine = Tone(nameof(carEngine), 40, 1, true);
        tireScreech = Tone(nameof(tireScreech), 1500, 1, true);
    }
}
