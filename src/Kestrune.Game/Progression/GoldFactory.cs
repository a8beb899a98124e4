/*
 * Holds the registered gold texts and rewrites them from playerData.gold whenever one is added or
 * DataManager loads or changes the balance.
 */
using Kestrune.Engine.UI;
using Kestrune.Game.Core;

namespace Kestrune.Game.Progression;

/// <summary>Keeps every on-screen gold counter equal to the record's balance.</summary>
public class GoldFactory : SingletonComponent<GoldFactory>
{
    public List<Text> txtGolds = new();

    public void AddItem(Text text)
    {
        if (txtGolds.Contains(text)) return;
        txtGolds.Add(text);
        RefreshText();
    }

    public void RefreshText()
    {
        var dm = DataManager.ins;
        // A text added before the record exists stays listed; LoadData's refresh fills it.
        if (!dm || dm.playerData is null) return;
        string g = GameHelper.ConvertNumber(dm.playerData.gold);
        foreach (var t in txtGolds) if (t) t.text = g;
    }
}
