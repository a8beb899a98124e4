using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Play.Replay;

namespace Kestrune.Game.Flow;

/// <summary>
/// Opening and closing a replay: the one place the viewer's buttons, the scenario's "replay" steps and
/// the tests go through. A replay of the run just driven plays in place, in the level still on screen
/// (victory or fail screen); any other opens "GamePlay" for it under the covered scene change, and
/// closing it goes back to Home.
/// </summary>
public static class ReplayStart
{
    sealed class State { public Func<IScreen> returnScreen; }
    static State S => Runtime.Current.Services.GetOrAdd(0, static _ => new State());

    /// <summary>
    /// Plays <paramref name="p"/>. <paramref name="returnScreen"/>: the Home screen to show after the
    /// replay closes, when it is not watched in place (the home screen when null).
    /// </summary>
    public static void Open(ReplayPlayback p, Func<IScreen> returnScreen = null)
    {
        if (p is null) throw new ArgumentNullException(nameof(p));
        if (CanPlayInPlace(p))
        {
            ReplayDirector.Begin(p, inPlace: true);
            return;
        }
        S.returnScreen = returnScreen;
        IngameManager.buildReplay ??= BuildReplay;
        ReplayRequest.Set(p);
        Log.Info($"Replay of {p.key} ({p.source.ToString().ToLowerInvariant()}) opens.");
        SceneChange.Covered(Constant.SCENE_GAMEPLAY, static () => null);
        SoundManagerStop();
    }

    /// <summary>Closes the replay: back to the run's screen when watched in place, else to Home.</summary>
    public static void Close()
    {
        var d = ReplayDirector.ins;
        if (!d) return;
        bool inPlace = d.inPlace;
        d.Close();
        if (inPlace) return;
        var back = S.returnScreen;
        S.returnScreen = null;
        SceneChange.Covered(Constant.SCENE_HOME, back ?? (static () => UpperServices.FlowScreens.Home));
    }

    // The level of the run just ended is on screen: a replay of that run (or of the same key) plays in it.
    static bool CanPlayInPlace(ReplayPlayback p)
    {
        if (Runtime.Current.Scenes.activeScene.name != Constant.SCENE_GAMEPLAY || SceneChange.Pending) return false;
        var im = IngameManager.ins;
        var race = GhostRace.ins;
        if (!im || !im.currentLevel || !im.finish) return false;
        string key = race ? race.key : null;
        return key == p.key && (!im.carController || im.carController._isDestroyed || im.finish);
    }

    // The "GamePlay" scene loaded for a replay: the run's level, no car of its own, no run.
    static bool BuildReplay(IngameManager im)
    {
        var p = ReplayRequest.Take();
        if (p is null) return false;
        var track = GhostKeys.TrackOf(p.key);
        im.templateNumber = p.run.template;
        var prefab = track is not null ? TrackLevel(track) : IngameManager.LoadTemplate(p.run.template);
        if (prefab is null) { Log.Error($"The level of the replay ({p.key}) is missing."); return true; }
        im.currentLevel = prefab.Instantiate().GetComponent<Level>();
        ReplayDirector.Begin(p, inPlace: false);
        return true;
    }

    // The level of a custom track, built from the library's saved track (null when it is gone or does not read).
    static Prefab TrackLevel(string id)
    {
        var doc = Runtime.CurrentOrNull is { } rt ? Tracks.CustomTracks.For(rt).Library.TryRead(id) : null;
        if (doc is null) return null;
        var template = Tracks.TrackFormat.ToTemplate(doc);
        return new Prefab("custom/" + id, go => Content.TrackBuilder.Build(go, template));
    }

    static void SoundManagerStop() => Audio.SoundManager.StopMusicBg();
}
