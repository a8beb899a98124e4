using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.AdSim;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Offers;

namespace Kestrune.Game.Scenes;

/// <summary>Settings of one game run that come from outside the game (command line, tests).</summary>
public sealed class GameRunSettings
{
    public string DataDir;
    public bool Headless;
    public int? Seed;
    /// <summary>Loading screens only as long as the work behind them (see <see cref="LoadingPace"/>).</summary>
    public bool FastLoading;
}

/// <summary>Puts the game into a runtime: content assets, the three scenes, the first scene.</summary>
public static class GameInstaller
{
    static Catalogue s_catalogue;
    static readonly object s_lock = new();

    /// <summary>The catalogues, read once per process from the content files.</summary>
    public static Catalogue Catalogue
    {
        get
        {
            lock (s_lock)
            {
                if (s_catalogue is not null) return s_catalogue;
                RegisterAssets();
                s_catalogue = Catalogue.Load(Catalogue.ContentRoot());
                StartupTrace.Mark("catalogue loaded");
                return s_catalogue;
            }
        }
    }

    /// <summary>
    /// Every content installer, in the order they run: sounds and icons first (the cars and catalogues
    /// use them), then effects, the drivable cars and the level templates. A new installer goes here.
    /// </summary>
    public static IContentInstaller[] ContentInstallers() => new IContentInstaller[]
    {
        new SoundBankInstaller(),
        new UiIconsInstaller(),
        new EffectPrefabsInstaller(),
        new CarModelInstaller(CarDrivingRig.Decorate),
        new TrackInstaller(),
    };

    /// <summary>Templates and pictures by resource name; registered before the catalogues resolve them.</summary>
    public static void RegisterAssets()
    {
        foreach (var installer in ContentInstallers()) installer.Register();
    }

    public static void Install(Runtime rt, GameRunSettings settings)
    {
        var catalogue = Catalogue; // fail early on bad content
        rt.Services.Set(settings);
        rt.Services.Set(new LoadingPace { Fast = settings.FastLoading });
        // the simulated networks draw their ads with the screens' kit
        if (rt.Services.Get<AdSimulator>() is { } ads) ads.MakeViews = sim => new AdOverlay(sim);
        GameHelper.rng = settings.Seed.HasValue ? new Random(settings.Seed.Value) : new Random();
        var scenes = rt.Scenes;
        scenes.Register(Constant.SCENE_LOADING, s => LoadingSceneBuilder.Build(s, catalogue));
        scenes.Register(Constant.SCENE_HOME, HomeSceneBuilder.Build);
        scenes.Register(Constant.SCENE_GAMEPLAY, GamePlaySceneBuilder.Build);
    }

    /// <summary>Opens the first scene.</summary>
    public static void Start(Runtime rt) => rt.Scenes.LoadSceneNow(Constant.SCENE_LOADING);
}
