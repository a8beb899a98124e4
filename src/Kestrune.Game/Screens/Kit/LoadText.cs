using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Screens.Kit;

/// <summary>An animated caption: "Loading.", "Loading..", "Loading...", again, 0.35 s of game time each, from the start whenever enabled.</summary>
public class LoadText : Component
{
    public Text txtLoading;
    static readonly string[] s_frames = { "Loading.", "Loading..", "Loading..." };

    protected override void OnEnable() => StartCoroutine(ie_Loading());

    IEnumerator ie_Loading()
    {
        for (int i = 0; ; i = (i + 1) % s_frames.Length)
        {
            if (txtLoading) txtLoading.text = s_frames[i];
            yield return Yielders.Get(0.35f);
        }
    }
}
