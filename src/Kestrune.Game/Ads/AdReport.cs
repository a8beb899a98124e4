namespace Kestrune.Game.Ads;

/// <summary>What an ad network reports to its listener.</summary>
public enum AdEvent
{
    Loaded, LoadFailed, Displayed, DisplayFailed, Clicked, Hidden, RewardReceived, RevenuePaid, Impression, Expanded, Collapsed,
}

/// <summary>
/// The details of one report: the unit, an error text (failures), the network and placement of an
/// impression, its revenue (US dollars) or paid value (micro-units and currency), the load response.
/// </summary>
public readonly record struct AdReport(
    string Unit = null, string Error = null, string Network = null, string Placement = null,
    double Revenue = 0, long ValueMicros = 0, string Currency = "USD", string Response = null);

/// <summary>Receives an ad network's reports, always on the main thread.</summary>
public delegate void AdListener(AdEvent e, in AdReport r);

/// <summary>Where an ad view sits on the screen.</summary>
public enum AdViewPosition { BottomCenter, CenterLeft }
