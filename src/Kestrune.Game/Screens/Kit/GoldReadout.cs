using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Screens.Kit;

/// <summary>The menus' gold readouts: each hands its text to the gold counter once the counter is up.</summary>
public static class GoldReadout
{
    /// <summary>Waits for the gold counter, then lets it keep <paramref name="txtGold"/> up to date.</summary>
    public static IEnumerator ie_RegisterGold(Text txtGold)
    {
        yield return new WaitUntil(static () => GoldFactory.ins);
        if (txtGold) GoldFactory.ins.AddItem(txtGold);
    }
}
