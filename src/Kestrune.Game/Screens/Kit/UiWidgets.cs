using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Screens.Kit;

/// <summary>Shows the loading bar's progress as a percentage.</summary>
public class LoadingPercent : Component
{
    public Image bar;
    public Text label;
    int _shown = -1;

    protected override void Update()
    {
        if (!bar || !label) return;
        int p = Math.Clamp((int)MathF.Round(bar.fillAmount * 100), 0, 100);
        if (p == _shown) return;
        _shown = p;
        label.text = p + "%";
    }
}

/// <summary>"LOADING", "LOADING.", "LOADING..", ... in real time.</summary>
public class LoadingDots : Component
{
    public Text label;
    static readonly string[] s_frames = { "LOADING", "LOADING.", "LOADING..", "LOADING..." };

    protected override void Update()
    {
        if (!label) return;
        label.text = s_frames[(int)(Time.unscaledTime / 0.35f) % s_frames.Length];
    }
}

/// <summary>The loading cover's advertisement frame: a player who removed ads sees no empty ad space.</summary>
public class MrecFrame : Component
{
    public GameObject[] parts;

    protected override void OnEnable()
    {
        bool on = !(Ads.AdsSDK.ins && Ads.AdsSDK.ins.isNoAds);
        foreach (var p in parts) if (p) p.SetActive(on);
    }
}

/// <summary>A ring that grows and shrinks around the circle while something loads.</summary>
public class RingSpinner : Component
{
    public Image ring;

    protected override void Update()
    {
        if (!ring) return;
        float t = Time.unscaledTime * 1.6f;
        ring.fillAmount = 0.12f + 0.76f * (0.5f - 0.5f * MathF.Cos(t));
    }
}

/// <summary>Registers its text with the gold counters while shown.</summary>
public class GoldLabel : Component
{
    protected override void OnEnable()
    {
        var t = GetComponent<Text>();
        if (t && GoldFactory.ins) GoldFactory.ins.AddItem(t);
    }
}

/// <summary>Shows the level being played (1-based) when enabled.</summary>
public class LevelLabel : Component
{
    public string prefix = "LEVEL ";
    protected override void OnEnable()
    {
        var t = GetComponent<Text>();
        // a custom track shows its name where a level shows its number
        if (t && Flow.TrackRuns.Current is { } run) t.text = run.Name;
        else if (t && GameManager.ins) t.text = prefix + (GameManager.ins.levelSelected + 1);
    }
}
