/*
 * Loads the ad ids embedded in the assembly and refuses to hand them out unless they are well
 * formed. The first use of Build runs Read, which parses the JSON resource, copies the strings
 * into one instance and asks Problems for complaints; any complaint becomes an exception. Later
 * uses return the cached instance.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kestrune.Game.Ads;

/// <summary>
/// The mediation SDK key and the ad unit ids, read from the build's AdUnits.json. They are handed to
/// the SDKs and never written to the log.
/// </summary>
public sealed partial class AdUnits
{
    public string MaxSdkKey { get; init; }
    public string InterstitialAdUnitId { get; init; }
    public string RewardedAdUnitId { get; init; }
    public string BannerAdUnitId { get; init; }
    public string MrecAdUnitId { get; init; }
    public string InterstitialAdUnitId_IOS { get; init; }
    public string RewardedAdUnitId_IOS { get; init; }
    public string BannerAdUnitId_IOS { get; init; }
    public string MrecAdUnitId_IOS { get; init; }
    public string AdmobInterstitial { get; init; }
    public string AdmobBanner { get; init; }
    public string AdmobAppOpen { get; init; }

    /// <summary>
    /// Set only after Read returns, so a read that throws leaves it null and the next use of Build
    /// tries again.
    /// </summary>
    static AdUnits s_build;

    /// <summary>The values this build carries.</summary>
    public static AdUnits Build => s_build ??= Read();

    static AdUnits Read()
    {
        using var s = typeof(AdUnits).Assembly.GetManifestResourceStream("Kestrune.AdUnits.json")
                      ?? throw new InvalidOperationException("the build carries no AdUnits.json");
        // Read as a document rather than through the serializer, whose first use costs the first frame some 30 ms.
        using var doc = JsonDocument.Parse(s);
        var root = doc.RootElement;
        // TryGetProperty throws on an array or a plain value, so the root is checked first to give
        // a clear message.
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("AdUnits.json is not a JSON object");
        // A missing property, or one that is not a string, gives null, which Problems then reports
        // like a malformed id. GetString returns an ordinary string, so the values outlive the
        // disposed document.
        string Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // The JSON keys are the property names, matched with case, so renaming a property needs
        // the same change in the JSON.
        var u = new AdUnits
        {
            MaxSdkKey = Text(nameof(MaxSdkKey)),
            InterstitialAdUnitId = Text(nameof(InterstitialAdUnitId)),
            RewardedAdUnitId = Text(nameof(RewardedAdUnitId)),
            BannerAdUnitId = Text(nameof(BannerAdUnitId)),
            MrecAdUnitId = Text(nameof(MrecAdUnitId)),
            InterstitialAdUnitId_IOS = Text(nameof(InterstitialAdUnitId_IOS)),
            RewardedAdUnitId_IOS = Text(nameof(RewardedAdUnitId_IOS)),
            BannerAdUnitId_IOS = Text(nameof(BannerAdUnitId_IOS)),
            MrecAdUnitId_IOS = Text(nameof(MrecAdUnitId_IOS)),
            AdmobInterstitial = Text(nameof(AdmobInterstitial)),
            AdmobBanner = Text(nameof(AdmobBanner)),
            AdmobAppOpen = Text(nameof(AdmobAppOpen)),
        };
        // Each id is required, the iOS ones on other platforms too, and the exception lists all
        // complaints at once.
        var bad = u.Problems();
        if (bad.Count > 0) throw new InvalidOperationException("AdUnits.json: " + string.Join("; ", bad));
        return u;
    }

    [GeneratedRegex("^[A-Za-z0-9-]{86}$")] private static partial Regex SdkKeyForm();
    /// <summary>
    /// Sixteen lower-case hex digits: 0123456789abcdef passes, the same text in capitals does not.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{16}$")] private static partial Regex MaxUnitForm();
    [GeneratedRegex("^ca-app-pub-[0-9]{16}/[0-9]{10}$")] private static partial Regex AdmobUnitForm();

    /// <summary>Which values do not have their network's form (names only, never the values).</summary>
    public List<string> Problems()
    {
        var bad = new List<string>();
        // Null is tested first because IsMatch throws on it.
        void Check(string name, string v, Regex form) { if (v is null || !form.IsMatch(v)) bad.Add(name + " has not the expected form"); }
        Check(nameof(MaxSdkKey), MaxSdkKey, SdkKeyForm());
        Check(nameof(InterstitialAdUnitId), InterstitialAdUnitId, MaxUnitForm());
        Check(nameof(RewardedAdUnitId), RewardedAdUnitId, MaxUnitForm());
        Check(nameof(BannerAdUnitId), BannerAdUnitId, MaxUnitForm());
        Check(nameof(MrecAdUnitId), MrecAdUnitId, MaxUnitForm());
        Check(nameof(InterstitialAdUnitId_IOS), InterstitialAdUnitId_IOS, MaxUnitForm());
        Check(nameof(RewardedAdUnitId_IOS), RewardedAdUnitId_IOS, MaxUnitForm());
        Check(nameof(BannerAdUnitId_IOS), BannerAdUnitId_IOS, MaxUnitForm());
        Check(nameof(MrecAdUnitId_IOS), MrecAdUnitId_IOS, MaxUnitForm());
        // Both platforms must carry the same MREC id: two well-formed but different ids fail here,
        // while two missing ones are equal and add only their own form complaints.
        if (MrecAdUnitId_IOS != MrecAdUnitId) bad.Add("the two MREC ids differ");
        Check(nameof(AdmobInterstitial), AdmobInterstitial, AdmobUnitForm());
        Check(nameof(AdmobBanner), AdmobBanner, AdmobUnitForm());
        Check(nameof(AdmobAppOpen), AdmobAppOpen, AdmobUnitForm());
        return bad;
    }

    public override string ToString() => "AdUnits (values withheld)";
}
