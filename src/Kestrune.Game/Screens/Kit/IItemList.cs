using Kestrune.Engine.UI;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Screens.Kit;

/// <summary>A screen with a list of items that automation can click by index (level list, garage car list).</summary>
public interface IItemList
{
    /// <summary>The button of item <paramref name="index"/> (0-based), or null when there is none.</summary>
    Button GetItemButton(int index);
}
