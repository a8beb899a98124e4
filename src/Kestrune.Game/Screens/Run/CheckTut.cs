using Kestrune.Engine.Core;
using Kestrune.Engine.Storage;

namespace Kestrune.Game.Screens.Run;

/// <summary>Put on a tutorial hint: once the tutorial is done ("TutUI" stored) the hint no longer shows.</summary>
public class CheckTut : Component
{
    protected override void OnEnable()
    {
        if (PlayerPrefs.HasKey("TutUI")) gameObject.SetActive(false);
    }
}
