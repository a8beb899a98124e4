/*
 * Reports the audio state in the state dump, reading the device from the session's services and
 * the players from the SoundManager singleton.
 */
using System.Text.Json.Nodes;
using Kestrune.Engine.Audio;
using Kestrune.Game.Audio;

namespace Kestrune.Automation;

/// <summary>The state dump's "audio" member: the device and the sound manager's two players.</summary>
sealed class AudioDump : IStepProvider
{
    public void Register() => StateDump.Members["audio"] = Dump;

    static JsonNode Dump(GameSession s)
    {
        var dev = s.Runtime.Services.Get<AudioDevice>();
        // A null "device" means there is no AudioDevice service, while "silent" means there is one
        // without output.
        var o = new JsonObject
        {
            ["device"] = dev is null ? null : dev.IsSilent ? "silent" : "speakers",
            ["voices"] = dev?.Mixer.ActiveVoices ?? 0,
        };
        var sm = SoundManager.ins;
        // Without a live background player, "music" and "effects" are both left out rather than
        // written as null.
        if (sm && sm.backgroundSound)
        {
            var m = sm.backgroundSound;
            o["music"] = new JsonObject { ["clip"] = m.clip?.name, ["playing"] = m.isPlaying, ["volume"] = m.volume, ["mute"] = m.mute, ["loop"] = m.loop };
            var e = sm.efxSound;
            o["effects"] = new JsonObject { ["clip"] = e.clip?.name, ["voices"] = e.playingVoices, ["volume"] = e.volume };
        }
        return o;
    }
}
