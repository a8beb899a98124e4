namespace Kestrune.Game.Core;

/// <summary>
/// The ad settings record as remote configuration fills it and the save record reads its starting car,
/// without naming it. <c>AdsSDK</c> offers it; reach it through <see cref="UpperServices.AdSettings"/>.
/// </summary>
public interface IAdSettings
{
    long levelStartShowAds { get; set; }
    long timeAdsCapping { get; set; }
    bool AOA_IsShow { get; set; }
    bool AOA_FirstGame { get; set; }
    long banner_type { get; set; }
    long defaultCar { get; set; }
    int steeringControll { get; set; }
}
