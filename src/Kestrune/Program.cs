using Kestrune.Automation;
using Kestrune.Engine.Storage;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;
using Kestrune;

return GameProgram.Run(args);

namespace Kestrune
{
    /// <summary>
    /// The launcher, top to bottom: options and input files, then one game session (data folder, store,
    /// runtime, host, the game's installers: see <see cref="GameSession"/>), the scenario if any, the loop
    /// and the exit status. Scenario steps come from <see cref="StepProviders.All"/>.
    /// </summary>
    public static class GameProgram
    {
        public static int Run(string[] args)
        {
            Options o;
            Scenario scenario = null;
            try
            {
                o = Options.Parse(args);
                if (o.ExportSoundsDir is null) SoundBank.Prewarm();
                if (o.ScriptPath is not null) scenario = Scenario.Load(o.ScriptPath);
                _ = GameInstaller.Catalogue;
            }
            catch (UsageException e) { Console.Error.WriteLine($"kestrune: {e.Message}"); return 2; }
            catch (ContentException e) { Console.Error.WriteLine($"kestrune: bad content: {e.Message}"); return 2; }

            if (o.ExportSoundsDir is not null) return SoundExport.Run(o.ExportSoundsDir);

            GameSession session;
            try { session = GameSession.Create(o); }
            catch (DataFolderLockedException e) { Console.Error.WriteLine($"kestrune: {e.Message}"); return 2; }
            catch (UsageException e) { Console.Error.WriteLine($"kestrune: {e.Message}"); return 2; }

            bool crashed = false;
            CrashReporter.Watch(session);
            try
            {
                using (session)
                {
                    ScenarioRunner runner = null;
                    if (scenario is not null) { runner = new ScenarioRunner(scenario, session); runner.Attach(); }
                    if (o.Seconds is { } secs)
                        session.Host.AfterFrame += () => { if (session.Runtime.Time.unscaledTime + 1e-6 >= secs) session.Host.StopRequested = true; };
                    try
                    {
                        session.Begin();
                        session.Host.Run();
                    }
                    catch (Exception e)
                    {
                        // Reported, then the session closes as a window close does: the quit event saves what it can.
                        var path = CrashReporter.Write(session.Data.Path, session.Logger, e, "main");
                        Console.Error.WriteLine($"kestrune: stopped on an uncaught error ({e.GetType().Name}: {e.Message}); crash report {path}");
                        crashed = true;
                    }
                    crashed |= CrashReporter.WorkerCrashed;
                    if (!crashed && runner?.Failure is { } f) { Console.Error.WriteLine($"kestrune: {f}"); return 1; }
                }
            }
            finally
            {
                CrashReporter.Unwatch();
                if (CrashReporter.WorkerCrashed) CrashReporter.MainFinished();
            }
            return crashed ? 3 : 0;
        }
    }
}
