using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Core;

namespace Kestrune.Game.Services;

/// <summary>Remote configuration: one fetch per launch, applied to the ad settings on the main thread.</summary>
public partial class FirebaseManager
{
    /// <summary>Repeats of a fetch (after an apply error or a fetch that cannot start) allowed in one run.</summary>
    public const int MaxRefetches = 3;

    int _refetches;
    IReadOnlyDictionary<string, string> _active = new Dictionary<string, string>();

    /// <summary>Fetches the configuration afresh (no cached answer); the completion gets whether the values were applied.</summary>
    public void fetch(Action<bool> completionHandler)
    {
        try
        {
            Platform.RemoteConfig.Fetch(answer => _mainThread.Enqueue(() => OnFetchAnswered(answer, completionHandler)));
        }
        catch (Exception e)
        {
            Refetch();
            is_remote_config_done = true;
            Log.Error(e.Message);
        }
    }

    void OnFetchAnswered(RemoteFetchResult answer, Action<bool> completionHandler)
    {
        is_remote_config_done = true;
        if (!answer.Ok)
        {
            Log.Info("Remote configuration: " + answer.Error);
            Log.Warning("fetchTask Firebase Fail");
            is_remote_config_success = false;
            completionHandler(false);
            if (answer.Retry) Refetch();
            return;
        }
        Log.Warning("start fetchTask");
        _active = answer.Values;
        RefrectProperties();
        Log.Warning("fetchTask Firebase Commplete");
        completionHandler(true);
    }

    void Refetch()
    {
        if (_refetches >= MaxRefetches)
        {
            Log.Warning($"Remote configuration: no further fetch in this run (limit of {MaxRefetches} repeats reached)");
            return;
        }
        _refetches++;
        fetch(static _ => { });
    }

    /// <summary>The active value of a key (empty text when the key is absent).</summary>
    public RemoteValue GetRemoteValue(string key) => new(key, _active.TryGetValue(key, out var v) ? v : null);

    /// <summary>
    /// Copies the remote values into the ad settings, key by key in a fixed order. A value that cannot
    /// be read stops the apply there: what was stored before it stays, and another fetch starts.
    /// </summary>
    public void RefrectProperties()
    {
        try
        {
            Log.Warning("start fetch 0");
            Log.Warning("start fetch 1");
            var sdk = UpperServices.AdSettings ?? throw new InvalidOperationException("no ad settings to apply the values to");
            sdk.levelStartShowAds = GetRemoteValue("levelStartShowAds").LongValue;
            Log.Warning("levelStartShowAds: " + sdk.levelStartShowAds);
            sdk.timeAdsCapping = GetRemoteValue("TIME_ADS_CAPPING").LongValue;
            sdk.AOA_IsShow = GetRemoteValue("AOA_IsShow").BooleanValue;
            sdk.AOA_FirstGame = GetRemoteValue("AOA_FirstGame").BooleanValue;
            sdk.banner_type = GetRemoteValue("Banner_Type").LongValue;
            sdk.defaultCar = 1;
            if (!PlayerPrefs.HasKey("FirsSetup"))
            {
                // Read before the once-only key is written, so an unreadable value does not use up the only apply.
                int control = unchecked((int)GetRemoteValue("control").LongValue);
                PlayerPrefs.SetInt("FirsSetup", 1);
                sdk.steeringControll = control;
            }
            is_remote_config_success = true;
        }
        catch (Exception e)
        {
            Log.Warning("Error RefrectProperties: " + e.Message);
            Refetch();
        }
    }
}
