using System.Collections;
using System.Collections.Concurrent;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Core;

namespace Kestrune.Game.Services;

/// <summary>
/// The game's route to analytics and remote configuration. At start it runs the dependency check,
/// then fetches the remote configuration once and applies it to the ad settings on the main thread.
/// </summary>
public partial class FirebaseManager : SingletonComponent<FirebaseManager>, IAnalyticsLog
{
    /// <summary>True until the dependency check has answered (or failed to start).</summary>
    public bool firebaseIniting;
    /// <summary>The dependency check reported the service available.</summary>
    public bool fireBaseReady;
    /// <summary>The fetch has been answered (success or failure), or starting it failed.</summary>
    public bool is_remote_config_done;
    /// <summary>The remote values have been applied to the ad settings in this run.</summary>
    public bool is_remote_config_success;

    // Answers of outside services arrive on worker threads; they run here, on the main thread, next frame.
    readonly ConcurrentQueue<Action> _mainThread = new();

    static FirebasePlatform Platform => Runtime.Current.Services.Get<FirebasePlatform>() ?? FirebasePlatform.Default;

    protected override void Awake()
    {
        base.Awake();
        if (ins != this) return;
        Runtime.Current.Services.Set<IAnalyticsLog>(this);
        firebaseIniting = true;
    }

    protected override void Start() => StartCoroutine(ie_Start());

    protected override void Update()
    {
        while (_mainThread.TryDequeue(out var a)) a();
    }

    IEnumerator ie_Start()
    {
        CheckFireBase();
        yield return new WaitUntil(() => !firebaseIniting);
        if (fireBaseReady)
        {
            // The service's own log would go verbose here; ours already is.
            fetch(static _ => { });
        }
        else Log.Error("Not Setup Firebase Complete");
        Log.Error("Setup Firebase Complete");
    }

    /// <summary>Asks the platform to check its dependencies; the answer may come on another thread.</summary>
    public void CheckFireBase()
    {
        try
        {
            Platform.CheckDependencies(status =>
            {
                firebaseIniting = false;
                if (status != FirebasePlatform.Available)
                {
                    Log.Error(string.Format("Dependencies Firebase Error: {0}", status));
                    return;
                }
                // Uncaught errors are reported as fatal by the crash reporter of the host in every case.
                fireBaseReady = true;
            });
        }
        catch (Exception e)
        {
            firebaseIniting = false;
            Log.Error("Firebase Init Error:" + e.Message);
        }
    }
}
