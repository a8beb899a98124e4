namespace Kestrune.Game.Ads;

public enum AdmobFormat { Interstitial, AppOpen }

/// <summary>An ad request; extras tune how the ad is served ("collapsible" = "bottom").</summary>
public sealed class AdRequest
{
    public readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
}

/// <summary>A loaded full-screen ad of the mobile ads SDK (interstitial or app-open).</summary>
public interface IFullScreenAd
{
    string ResponseInfo { get; }
    /// <summary>Receives paid, impression, clicked, opened (Displayed), closed (Hidden) and failed to open (DisplayFailed).</summary>
    AdListener Listener { get; set; }
    bool CanShowAd();
    void Show();
    void Destroy();
}

/// <summary>A banner view of the mobile ads SDK.</summary>
public interface IBannerView
{
    /// <summary>Receives loaded, load failed, paid, impression, clicked, opened and closed.</summary>
    AdListener Listener { get; set; }
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>The mobile ads SDK the AdMob and app-open wrappers drive.</summary>
public interface IMobileAds
{
    void SetiOSAppPauseOnBackground(bool pause);
    /// <summary>Initialises the SDK; <paramref name="onComplete"/> may arrive off the main thread, as the real one does.</summary>
    void Initialize(Action onComplete);
    /// <summary>Loads a full-screen ad; <paramref name="done"/> gets the ad, or null and an error text.</summary>
    void Load(AdmobFormat format, string unit, AdRequest request, Action<IFullScreenAd, string> done);
    IBannerView CreateBanner(string unit, int width, int height, AdViewPosition position);
}

/// <summary>The consent service asked before the mobile ads SDK starts.</summary>
public interface IConsentService
{
    /// <summary>Updates the consent information; the callback gets null on success, else the error text.</summary>
    void RequestInfoUpdate(Action<string> onUpdated);
    /// <summary>Shows the consent form if one is required; the callback gets null, or the form error's text.</summary>
    void LoadAndShowFormIfRequired(Action<string> onDismissed);
}

/// <summary>The store that sells the remove-ads offer.</summary>
public interface IStoreService
{
    /// <summary>
    /// Asks the player to confirm the purchase; exactly one of the callbacks runs: bought, failed (the store
    /// could not complete it), or cancelled by the player (nothing went wrong).
    /// </summary>
    void Purchase(string title, string price, Action onDone, Action onFail, Action onCancel);
}
