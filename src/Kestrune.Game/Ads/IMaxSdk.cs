namespace Kestrune.Game.Ads;

public enum MaxFormat { Interstitial, Rewarded, Banner, Mrec }

/// <summary>The mediation SDK the MAX wrapper drives: initialisation, full-screen units and ad views.</summary>
public interface IMaxSdk
{
    void SetSdkKey(string sdkKey);
    /// <summary>Initialises the SDK; <paramref name="onInitialized"/> runs on the main thread when done.</summary>
    void InitializeSdk(Action onInitialized);
    string CountryCode { get; }
    bool IsTablet { get; }
    /// <summary>Registers the listener of a format's callbacks (one per format; a second call replaces it).</summary>
    void SetListener(MaxFormat format, AdListener listener);
    void Load(MaxFormat format, string unit);
    bool IsReady(MaxFormat format, string unit);
    /// <summary>Full-screen formats: presents the loaded ad. Ad views: makes the view visible.</summary>
    void Show(MaxFormat format, string unit);
    /// <summary>Ad views only.</summary>
    void Hide(MaxFormat format, string unit);
    void CreateAdView(MaxFormat format, string unit, AdViewPosition position);
    void SetAdViewExtraParameter(string unit, string key, string value);
    void SetAdViewWidth(string unit, float width);
    void SetAdViewBackgroundColor(string unit, float r, float g, float b, float a);
}
