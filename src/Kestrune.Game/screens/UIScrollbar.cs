using Kestrune.Engine.UI;

namespace Kestrune.Game;

/// <summary>A scroll bar whose value the home camera can read (the garage's drag bars).</summary>
public class UIScrollbar : Scrollbar, IScrollValue { }
