namespace Kestrune.Game;

/// <summary>The ad settings record; remote configuration fills it.</summary>
public class AdsSDK : SingletonComponent<AdsSDK>
{
    public long defaultCar = 1;
    public bool isNoAds;
    public bool _cancelOpenAppAOA;
}
