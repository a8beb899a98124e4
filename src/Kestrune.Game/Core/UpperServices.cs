using Kestrune.Engine.Core;

namespace Kestrune.Game.Core;

/// <summary>
/// The services the upper folders (flow, screens) register for the lower ones, seen through Core's
/// interfaces: how code below reaches up without naming what is above. Null until their owners are awake.
/// </summary>
public static class UpperServices
{
    public static IGameFlow Flow => Runtime.Current.Services.Get<IGameFlow>();
    public static IScreenBlocker Screens => Runtime.Current.Services.Get<IScreenBlocker>();
    public static IRunScreens RunScreens => Runtime.Current.Services.Get<IRunScreens>();
    public static IFlowScreens FlowScreens => Runtime.Current.Services.Get<IFlowScreens>();
    public static IAnalyticsLog Analytics => Runtime.Current.Services.Get<IAnalyticsLog>();
    public static IAdSettings AdSettings => Runtime.Current.Services.Get<IAdSettings>();
}
