using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;

namespace Kestrune.Game.Screens.Menus;

/// <summary>
/// The player's own keys, one store key per action ("Keys_Throttle" = "K,Up"), applied to the input
/// action table at start-up and written as the controls page changes them.
/// </summary>
public static class KeyBindingStore
{
    /// <summary>The actions the controls page lets the player rebind (the driving set).</summary>
    public static readonly InputAction[] Rebindable =
    {
        InputAction.Throttle, InputAction.Reverse, InputAction.Left, InputAction.Right,
        InputAction.Nitro, InputAction.Camera, InputAction.Pause, InputAction.Restart,
    };

    public static string StoreKey(InputAction a) => "Keys_" + a;

    public static void Save(InputBindings b, InputAction a) =>
        PlayerPrefs.SetString(StoreKey(a), b.KeyOf(a, 0) + "," + b.KeyOf(a, 1));

    /// <summary>Applies the stored keys; a stored value that cannot be read or would clash is left out, with a log line.</summary>
    public static void Load(InputBindings b)
    {
        var stored = new List<(InputAction a, Key k0, Key k1)>();
        foreach (var a in Rebindable)
        {
            string key = StoreKey(a);
            if (!PlayerPrefs.HasKey(key)) continue;
            var parts = PlayerPrefs.GetString(key, "").Split(',');
            if (parts.Length == InputBindings.KeySlots && Parse(parts[0], out var k0) && Parse(parts[1], out var k1)) stored.Add((a, k0, k1));
            else Log.Warning($"Stored keys of {a} ('{PlayerPrefs.GetString(key, "")}') cannot be read; the default keys stay.");
        }
        // Free the slots first, so keys swapped between two actions do not clash with the defaults.
        foreach (var (a, _, _) in stored)
            for (int s = 0; s < InputBindings.KeySlots; s++) b.TrySetKey(a, s, Key.None, out _);
        foreach (var (a, k0, k1) in stored)
        {
            if (!b.TrySetKey(a, 0, k0, out var c0)) Log.Warning($"Stored key {k0} of {a} is already used by {c0}; left out.");
            if (!b.TrySetKey(a, 1, k1, out var c1)) Log.Warning($"Stored key {k1} of {a} is already used by {c1}; left out.");
        }
    }

    /// <summary>Back to the default keys, forgetting the stored ones.</summary>
    public static void ResetAll(InputBindings b)
    {
        b.ResetToDefaults();
        foreach (var a in Rebindable) PlayerPrefs.DeleteKey(StoreKey(a));
    }

    static bool Parse(string s, out Key k) => Enum.TryParse(s.Trim(), out k) && k is >= Key.None and < Key.Count;
}
