namespace Kestrune.Game.Core;

/// <summary>
/// Analytics as the lower parts (the save record) send to it without naming it. <c>FirebaseManager</c>
/// offers it as a runtime service; reach it through <see cref="UpperServices.Analytics"/>.
/// </summary>
public interface IAnalyticsLog
{
    void LogEvent(string name);
}
