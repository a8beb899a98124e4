using Kestrune;
using Kestrune.Automation;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;
using Kestrune.Game.Scenes;
using Kestrune.Game.Screens.Kit;

return Kestrune.Launcher.GameProgram.Run(args);

namespace Kestrune.Launcher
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
            Kestrune.Engine.Core.StartupTrace.Mark("main");
            Options o;
            Scenario scenario = null;
            try
            {
                o = Options.Parse(args);
                if (o.Help) { Console.Out.WriteLine(Options.Usage); return 0; }
                if (o.Version) { Console.Out.WriteLine(BuildInfo.VersionLine); return 0; }
                // Work that touches no file runs on worker threads while the rest starts up: SQLite's
                // first load, (with a window) rasterising the fonts, and the physics library's set-up.
                KeyValueStore.Prewarm();
                if (!o.Headless && o.ExportSoundsDir is null) Kestrune.Engine.UI.RaylibUIRenderer.Prepare(Kestrune.Game.Screens.Kit.UiStyle.FontPaths);
                if (o.ExportSoundsDir is null) Kestrune.Engine.Physics.PhysicsWorld.Prewarm();
                if (o.ScriptPath is not null) scenario = Scenario.Load(o.ScriptPath);
                // With a window the catalogues load while the window opens (a broken content folder then shows
                // when the game is built, still exit 2); headless runs read them first.
                if (o.Headless || o.ExportSoundsDir is not null) _ = GameInstaller.Catalogue;
                else _ = Task.Run(() => GameInstaller.Catalogue).ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            }
            catch (UsageException e) { Say(e.Message); return 2; }
            catch (ContentException e) { Say($"bad content: {e.Message}"); return 2; }

            if (o.ExportSoundsDir is not null) return SoundExport.Run(o.ExportSoundsDir);

            // A quit signal during start-up is kept until the loop can stop.
            GameSession live = null;
            int stopAsked = 0;
            using var signals = QuitSignals.Install(sig =>
            {
                Interlocked.Exchange(ref stopAsked, 1);
                // The signal arrives on a thread of the runtime's own: the session's log is named, not looked up.
                if (Volatile.Read(ref live) is not { } s) return;
                s.Logger.Write(Kestrune.Engine.Core.LogLevel.Info, $"Quitting on {sig}, as a window close does.");
                s.Host.StopRequested = true;
            });

            GameSession session;
            try { session = GameSession.Create(o); }
            catch (DataFolderException e) { Say(e.Message); return 2; }
            catch (DisplayUnavailableException e) { Say(e.Message); return 2; }
            catch (UsageException e) { Say(e.Message); return 2; }
            catch (ContentException e) { Say($"bad content: {e.Message}"); return 2; }

            Interlocked.Exchange(ref live, session);
            if (Volatile.Read(ref stopAsked) != 0)
            {
                session.Logger.Write(Kestrune.Engine.Core.LogLevel.Info, "Quitting on a signal that came during start-up.");
                session.Host.StopRequested = true;
            }

            bool crashed = false;
            ScenarioRunner runner = null;
            CrashReporter.Watch(session);
            try
            {
                using (session)
                {
                    if (scenario is not null) { runner = new ScenarioRunner(scenario, session); runner.Attach(); }
                    if (o.Seconds is { } secs)
                        session.Host.AfterFrame += () => { if (session.Runtime.Time.unscaledTime + 1e-6 >= secs) session.Host.StopRequested = true; };
                    try
                    {
                        session.Begin();
                        Kestrune.Engine.Core.StartupTrace.Mark("first scene open");
                        session.Host.Run();
                    }
                    catch (Exception e)
                    {
                        // Reported, then the session closes as a window close does: the quit event saves what it can.
                        CrashReporter.Report(session.Data.Path, session.Logger, e, "main");
                        crashed = true;
                    }
                    crashed |= CrashReporter.WorkerCrashed;
                    if (!crashed && runner?.Failure is { } f) Say(f);
                }
            }
            finally
            {
                CrashReporter.Unwatch(session);
                if (CrashReporter.WorkerCrashed) CrashReporter.MainFinished();
            }
            // Progress that could not be written is said even when the run failed for another reason.
            if (session.UnsavedReason is { } unsaved) Say($"this session's progress was not saved: {unsaved}.");
            if (crashed) return 3;
            if (runner?.Failure is not null) return 1;
            return session.UnsavedReason is not null ? 4 : 0;
        }

        /// <summary>One line on stderr, with control characters and stray bytes shown escaped, cut to a readable length.</summary>
        static void Say(string line) => Console.Error.WriteLine("kestrune: " + Kestrune.Engine.Core.OneLine.Clip(line, 1000));
    }
}
