/*
 * Reads the assigned tables once at start and logs each record as one joined line: Start picks the
 * column set by the asset's position, and LogRows passes the parsed records through Row.
 */
using System.Text;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Game.Toolkit;

/// <summary>Sample reader of unit tables: the first asset is a miner table, every further one a soldier table.</summary>
public class TestReadData : Component
{
    public TextAsset[] assets = Array.Empty<TextAsset>();

    /// <summary>
    /// Row looks fields up by these strings, so one that stops matching a record's key drops that
    /// field from the line without an error.
    /// </summary>
    public const string INDEX = "INDEX", UNIT_ID = "UNIT_ID", STANDING_GROUP = "STANDING_GROUP", HP = "HP",
        MOVE_SPEED = "MOVE_SPEED", FIND_TARGET_TYPE = "FIND_TARGET_TYPE", PRICE = "PRICE", BODY_SIZE = "BODY_SIZE",
        SPACE = "SPACE", SPAWN_TIME = "SPAWN_TIME", PRODUCTION = "PRODUCTION", CAPACITY = "CAPACITY",
        MINING_CAPACITY = "MINING_CAPACITY", DAMAGE = "DAMAGE", ATTACK_SPEED = "ATTACK_SPEED",
        ATTACK_RANGE = "ATTACK_RANGE", TRIGGER_DAMAGE = "TRIGGER_DAMAGE", VIEW_RANGE = "VIEW_RANGE";

    /// <summary>
    /// Array order sets the order of fields in the logged line, whatever order the record holds
    /// them in.
    /// </summary>
    static readonly string[] MinerColumns =
        { INDEX, UNIT_ID, STANDING_GROUP, HP, MOVE_SPEED, FIND_TARGET_TYPE, PRICE, BODY_SIZE, SPACE, SPAWN_TIME, PRODUCTION, CAPACITY, MINING_CAPACITY };
    static readonly string[] SoldierColumns =
        { INDEX, UNIT_ID, STANDING_GROUP, HP, MOVE_SPEED, FIND_TARGET_TYPE, PRICE, BODY_SIZE, SPACE, SPAWN_TIME, DAMAGE, ATTACK_SPEED, ATTACK_RANGE, TRIGGER_DAMAGE, VIEW_RANGE };

    protected override void Start()
    {
        if (assets.Length == 0) return;
        LogRows(assets[0], MinerColumns);
        for (int i = 1; i < assets.Length; i++)
        {
            // Logs the asset's index at error level ahead of its rows, so 1 precedes the first
            // soldier table.
            Log.Error(i.ToString());
            LogRows(assets[i], SoldierColumns);
        }
    }

    /// <summary>One line per record: the fields joined without separators; a missing column adds nothing.</summary>
    public static string Row(Dictionary<string, string> record, string[] columns)
    {
        var sb = new StringBuilder();
        // A record with INDEX 1 and HP 50 but no UNIT_ID gives "150".
        foreach (var c in columns) if (record.TryGetValue(c, out var v)) sb.Append(v);
        return sb.ToString();
    }

    static void LogRows(TextAsset asset, string[] columns)
    {
        foreach (var record in CSVReader.Read(asset)) Log.Info(Row(record, columns));
    }
}
