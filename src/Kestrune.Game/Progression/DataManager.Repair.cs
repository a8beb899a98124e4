using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Core;

namespace Kestrune.Game.Progression;

/// <summary>Reading the stored record without losing any of it, and repairing what the catalogue no longer backs.</summary>
public partial class DataManager
{
    /// <summary>
    /// The stored record, or null for a new one. Whatever did not read cleanly (not JSON, not a text,
    /// members that fell back or were clamped) has its original kept aside before anything saves over it.
    /// </summary>
    PlayerData ReadStoredRecord()
    {
        var kind = PlayerPrefs.KindOf(PLAYER_DATA);
        if (kind is null) return null;
        if (kind != PrefKind.String)
        {
            string raw = kind == PrefKind.Int ? PlayerPrefs.GetInt(PLAYER_DATA).ToString(System.Globalization.CultureInfo.InvariantCulture)
                                              : PlayerPrefs.GetFloat(PLAYER_DATA).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            string key = KeepAside(raw);
            Log.Error($"The save record is stored as a {kind.ToString().ToLowerInvariant()}, not a text; it is kept under \"{key}\" and a new record is started.");
            return null;
        }
        string text = PlayerPrefs.GetString(PLAYER_DATA, "");
        if (string.IsNullOrEmpty(text))
        {
            // Only an absent key is a first launch; an empty text is a record that was lost.
            string key = KeepAside("");
            Log.Error($"The save record is empty; it is kept under \"{key}\" and a new record is started.");
            return null;
        }
        var fellBack = new List<string>();
        try
        {
            var d = PlayerDataJson.Read(text, fellBack);
            if (fellBack.Count > 0)
            {
                string key = KeepAside(text);
                Log.Warning($"The save record did not read cleanly; the original is kept under \"{key}\". Fell back: {string.Join("; ", fellBack)}.");
            }
            return d;
        }
        catch (FormatException e)
        {
            string key = KeepAside(text);
            Log.Error($"The save record could not be read ({e.Message}); it is kept under \"{key}\" and a new record is started.");
            return null;
        }
    }

    /// <summary>Keeps a record's original text; an older kept copy of another text is never overwritten.</summary>
    static string KeepAside(string text)
    {
        string key = PLAYER_DATA_UNREADABLE;
        if (PlayerPrefs.HasKey(key) && PlayerPrefs.GetString(key, null) != text)
        {
            key = PLAYER_DATA_UNREADABLE + "_" + GameHelper.CurrentTimeInSecond;
            for (int n = 2; PlayerPrefs.HasKey(key) && PlayerPrefs.GetString(key, null) != text; n++)
                key = PLAYER_DATA_UNREADABLE + "_" + GameHelper.CurrentTimeInSecond + "_" + n;
        }
        PlayerPrefs.SetString(key, text);
        return key;
    }

    /// <summary>
    /// A car, colour or trail in use that the catalogue no longer holds would leave every level without
    /// a car: drop its selection so the default car and the first trail are chosen as for "none in use".
    /// </summary>
    void RepairSelectionOutsideCatalogue(GameConfig cfg)
    {
        var car = GetCurrentCar();
        if (car is not null && GetCarObject(car.idCar, car.idColor) is null)
        {
            car.isUsed = false;
            Log.Warning($"The car in use ({car.idCar}, colour {car.idColor}) is not in the catalogue any more; the default car is used instead.");
        }
        var trail = GetCurrentTrail();
        if (trail is not null && !cfg.trailRegister.trailInfo.Exists(t => t.idTrail == trail.idTrail))
        {
            trail.isUsed = false;
            Log.Warning($"The trail in use ({trail.idTrail}) is not in the catalogue any more; the first trail is used instead.");
        }
    }
}
