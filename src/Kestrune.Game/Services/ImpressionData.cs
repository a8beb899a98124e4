namespace Kestrune.Game.Services;

/// <summary>One paid ad impression as a network reports it; analytics turns it into "ad_impression".</summary>
public sealed class ImpressionData
{
    public string CountryCode;
    public string NetworkName;
    public string AdUnitIdentifier;
    public string Placement;
    /// <summary>US dollars.</summary>
    public double Revenue;
    public string AdFormat;
}
