/*
 * Runs the timed revive offer. OnShow starts the countdown coroutine, which calls Pulse for each
 * number, while Update empties the ring from the time Pulse recorded. The offer ends in Revive,
 * through an ad or the free button, or in the fail screen, through closing it or letting the
 * countdown run out.
 */
using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.Storage;
using Kestrune.Engine.Tween;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Run;

/// <summary>The revive offer after the first death of a run: 5 to 0, then the fail screen.</summary>
public partial class uiRevive : UIComponent
{
    public Text txtTime;
    public Color4 c_normal = Color4.White;
    public Color4 c_warning = Color4.Hex(0xFF4D5E);
    public GameObject btnContinue;
    /// <summary>The ring around the number, emptying over each second.</summary>
    public Image imgRing;

    /// <summary>
    /// Time.time at the latest pulse; Update measures the ring's second from it.
    /// </summary>
    float _tickStart;

    public override void OnShow()
    {
        // Must come before the coroutine starts: a repeated call while the offer is up would
        // otherwise run a second countdown.
        if (gameObject.activeSelf) return;
        base.OnShow();
        StartCoroutine(ie_Cooldown());
        if (!PlayerPrefs.HasKey("first-revive"))
        {
            // Written when the offer is first shown, not when the button is used, so declining
            // also spends the free continue. Only the key's presence is tested.
            PlayerPrefs.SetInt("first-revive", 1);
            btnContinue.SetActive(true);
        }
        else btnContinue.SetActive(false);
    }

    public override void OnHide() => base.OnHide();

    public IEnumerator ie_Cooldown()
    {
        // Shows six numbers, 5 to 0, one second each; 5, 4 and 3 use the normal colour, 2, 1 and 0
        // the warning one. With the extra wait after the loop, the fail screen comes after about
        // seven seconds.
        int n = 5;
        while (n >= 0)
        {
            txtTime.color = n > 2 ? c_normal : c_warning;
            txtTime.text = GameHelper.ConvertNumber(n);
            Pulse();
            yield return Yielders.Get(1f);
            n--;
        }
        yield return Yielders.Get(1f);
        ScreenRegistry.ins.Fail.OnShow();
        OnHide();
    }

    void Pulse()
    {
        _tickStart = Time.time;
        var t = txtTime.transform;
        // A tween still running on the number would fight the new scale, so it is killed before
        // the jump to 1.35.
        Tweens.Kill(t);
        t.localScale = new System.Numerics.Vector3(1.35f);
        Tweens.Scale(t, 1f, 0.35f).SetEase(Ease.OutBack);
        // Copies the number's colour, so the countdown must set that colour before calling Pulse.
        if (imgRing) imgRing.color = txtTime.color;
    }

    protected override void Update()
    {
        // A quarter second after a pulse the fill is 0.75. The clamp keeps it at 0 during the
        // extra wait after the last number.
        if (imgRing) imgRing.fillAmount = Math.Clamp(1f - (Time.time - _tickStart), 0f, 1f);
    }

    public void BtnRevive()
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        // Nothing is revived here; Revive is handed over as the reward callback.
        AdsManager.ins.ShowRewardedAd("Reward_Revive", Revive, null);
    }

    public void Revive()
    {
        // A reward that lands after the offer ran out still revives (the fail screen's gold stays paid).
        if (SceneChange.Pending) return;
        // Set before the scene change begins, so the flag is already true when gameplay loads.
        GameManager.ins.isRevive = true;
        SceneChange.FadeOnly(Constant.SCENE_GAMEPLAY, static () => ScreenRegistry.ins.Controls, 1f);
    }

    /// <summary>The first-install continue: a revive without an ad.</summary>
    public void BtnContinue()
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        btnContinue.SetActive(false);
        Revive();
    }

    public override bool HandleBack() { OnClick_Close(); return true; }

    public void OnClick_Close()
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        ScreenRegistry.ins.Fail.OnShow();
        OnHide();
    }
}
