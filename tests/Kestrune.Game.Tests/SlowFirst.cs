using System.Reflection;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Kestrune.Game.Tests.SlowFirst", "Kestrune.Game.Tests")]

// Classes whose tests each take seconds of real time or whole game runs: their methods run side by side.
[assembly: Kestrune.Game.Tests.SplitClass(typeof(Kestrune.Game.Tests.DesktopWindowTests))]
[assembly: Kestrune.Game.Tests.SplitClass(typeof(Kestrune.Game.Tests.PlayAutopilotTests))]
[assembly: Kestrune.Game.Tests.SplitClass(typeof(Kestrune.Game.Tests.PlayLevelsTests))]
[assembly: Kestrune.Game.Tests.SplitClass(typeof(Kestrune.Game.Tests.SaveRecordRepairTests))]
[assembly: Kestrune.Game.Tests.SplitClass(typeof(Kestrune.Game.Tests.ScreensLayoutTests))]
[assembly: Kestrune.Game.Tests.SplitClass(typeof(Kestrune.Game.Tests.TracksFlowTests))]
[assembly: Kestrune.Game.Tests.SplitClass(typeof(Kestrune.Game.Tests.RemoteConfigTests))]
[assembly: Kestrune.Game.Tests.SplitClass(typeof(Kestrune.Game.Tests.OutsideFilesTests))]
[assembly: Kestrune.Game.Tests.SplitClass(typeof(Kestrune.Game.Tests.GhostShareTests))]
[assembly: Kestrune.Game.Tests.SplitClass(typeof(Kestrune.Game.Tests.EditorViewTests))]
[assembly: Kestrune.Game.Tests.SplitClass(typeof(Kestrune.Game.Tests.PowerWindowTests))]

namespace Kestrune.Game.Tests;

/// <summary>
/// Starts the collections that open real windows (they run in real time, tens of seconds each) before the
/// headless ones, the longest of each kind first, so the short tests fill the cores around them instead of
/// leaving one long tail. The lists name what took longest when last measured; the rest follow by name.
/// </summary>
public sealed class SlowFirst : ITestCollectionOrderer
{
    static readonly string[] s_longWindows =
    {
        nameof(AdsWindowTests),
        nameof(PowerWindowTests.AKeyPressedOnAnIdleHome_IsAnsweredAtOnce_NotASlowFrameLater),
        nameof(ReplayWindowTests),
        nameof(PowerWindowTests.AnIdleOrBackgroundWindow_DrawsFewFrames_AndTheGamesClocksKeepRunning),
        nameof(EditorWindowTests), nameof(MenuWindowTests), nameof(DisplayWindowTests), nameof(InLevelWindowTests),
        nameof(DesktopWindowTests.WindowedStart_PrintsNothing_RaylibAndSoundGoToTheLog),
        nameof(PowerWindowTests.AWindowReallyMinimised_KeepsTheGamesClockRunning_AtTheBackgroundRate),
        nameof(PlayAutopilotTests.Windowed_DrivesAndSavesAScreenshot),
        nameof(DesktopWindowTests.F3_DrawsTheFrameRateOverlays_InADevelopmentBuild),
        nameof(WindowIconTests),
    };

    static readonly string[] s_longHeadless =
    {
        nameof(PlayLevelsTests.Autopilot_FinishesTheTemplates_OnTheDefaultAndTheFastestCar),
        nameof(OutsideFilesTests.ACrashReportThatCannotBeWritten_SaysSo_AndGoesToStderr),
        nameof(SaveRecordRepairTests.RandomAndMutatedRecords_ReadOrAreRefused_AndWhatReadsSavesCleanly),
        nameof(TracksFlowTests.AKilledGame_KeepsTheEditsAutosavedBeforeTheKill),
        nameof(DesktopWindowTests.QuitSignal_TakesTheQuitPath_SavesSchedulesTheReminder_ExitsZero),
        nameof(DesktopWindowTests.ASecondSignal_WhileTheQuitPathRuns_EndsTheGameAtOnce_OneSignalStillSaves),
        nameof(PlayAutopilotTests.Autopilot_FinishesTemplatesOneToFive_OnTheDefaultCar),
        nameof(AnalyticsUploadTests), nameof(AdsReliabilityTests), nameof(StartCardGhostTests), nameof(SoundExportTests),
        nameof(ReplayTests), nameof(ReplayViewerTests), nameof(GhostTests), nameof(PlayBrakeTests), nameof(CrashReportTests),
    };

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.OrderBy(Rank).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    /// <summary>Where a test that opens a window stands among them: 0 for the longest; unlisted ones come last.</summary>
    public static int WindowRank(Type type, string method)
    {
        int at = Array.IndexOf(s_longWindows, method);
        if (at < 0) at = Array.IndexOf(s_longWindows, type.Name);
        return at >= 0 ? at : s_longWindows.Length;
    }

    static int Rank(ITestCollection c)
    {
        var (type, method) = SplitClasses.Of(c);
        if (type is null) return 3000;
        string name = method ?? type.Name;
        bool window = method is null
            ? type.Name.EndsWith("WindowTests", StringComparison.Ordinal) || type.GetMethods().Any(OpensWindows)
            : type.GetMethods().Where(m => m.Name == method).Any(OpensWindows);
        int at = Array.IndexOf(window ? s_longWindows : s_longHeadless, name);
        return (window ? 0 : 1000) + (at >= 0 ? at : 999);
    }

    static bool OpensWindows(MethodInfo m) =>
        m.GetCustomAttribute<WindowFactAttribute>() is not null || m.Name.StartsWith("Windowed", StringComparison.Ordinal);
}
