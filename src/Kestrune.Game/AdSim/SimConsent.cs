using Kestrune.Game.Ads;

namespace Kestrune.Game.AdSim;

/// <summary>The simulated consent service: the answer comes from the ad settings' "consent".</summary>
public sealed class SimConsent : IConsentService
{
    readonly AdSimulator _sim;
    internal SimConsent(AdSimulator sim) { _sim = sim; }

    public void RequestInfoUpdate(Action<string> onUpdated) =>
        _sim.Post(0.2, () => onUpdated(_sim.Settings.Consent == "error" ? "Consent information update failed: the consent service is unreachable" : null));

    public void LoadAndShowFormIfRequired(Action<string> onDismissed)
    {
        switch (_sim.Settings.Consent)
        {
            case "required":
                _sim.Post(0.2, () => _sim.OpenDialog(new SimDialog
                {
                    Title = "YOUR PRIVACY",
                    Body = "Kestrune and its ad partners would like to use data from this device to show ads that suit you. You can change your choice at any time.",
                    Accept = "CONSENT",
                    Cancel = "DO NOT CONSENT",
                    // Either answer dismisses the form without an error.
                    OnAnswer = _ => _sim.Post(0, () => onDismissed(null)),
                }));
                break;
            case "form_error":
                _sim.Post(0.2, () => onDismissed("Consent form failed to load: the form is unavailable"));
                break;
            default:
                _sim.Post(0, () => onDismissed(null));
                break;
        }
    }
}

/// <summary>The simulated store: a confirmation sheet; accepting completes the purchase, cancelling fails it.</summary>
public sealed class SimStore : IStoreService
{
    readonly AdSimulator _sim;
    internal SimStore(AdSimulator sim) { _sim = sim; }

    /// <summary>Purchases answered "failed" because the store could not be reached (accepted while offline).</summary>
    public int Failed { get; private set; }

    public void Purchase(string title, string price, Action onDone, Action onFail, Action onCancel) =>
        _sim.OpenDialog(new SimDialog
        {
            Title = "CONFIRM PURCHASE",
            Body = title + "\n" + price + "\n(simulated store: no money is charged)",
            Accept = "BUY",
            Cancel = "CANCEL",
            OnAnswer = ok =>
            {
                // Accepted, the order still has to reach the store.
                var answer = !ok ? onCancel : _sim.Online ? onDone : onFail;
                if (ok && !_sim.Online) Failed++;
                _sim.Post(ok && !_sim.Online ? AdSimulator.OfflineFailDelay : 0, () => answer?.Invoke());
            },
        });
}
