using Kestrune.Automation;
using Kestrune.Engine.Storage;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;
using Kestrune;

return GameProgram.Run(args);

namespace Kestrune
{
    /// <summary>The launcher: options, one game session, the scenario if any, the exit status.</summary>
    public static class GameProgram
    {
        /// <summary>Handles --export-sounds; set by the audio layer.</summary>
        public static Func<string, int> ExportSounds = dir =>
        {
            Console.Error.WriteLine("kestrune: --export-sounds is not available in this build");
            return 2;
        };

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

            if (o.ExportSoundsDir is not null) return ExportSounds(o.ExportSoundsDir);

            GameSession session;
            try { session = GameSession.Create(o); }
            catch (DataFolderLockedException e) { Console.Error.WriteLine($"kestrune: {e.Message}"); return 2; }
            catch (UsageException e) { Console.Error.WriteLine($"kestrune: {e.Message}"); return 2; }

            using (session)
            {
                ScenarioRunner runner = null;
                if (scenario is not null) { runner = new ScenarioRunner(scenario, session); runner.Attach(); }
                if (o.Seconds is { } secs)
                    session.Host.AfterFrame += () => { if (session.Runtime.Time.unscaledTime + 1e-6 >= secs) session.Host.StopRequested = true; };
                session.Begin();
                session.Host.Run();
                if (runner?.Failure is { } f) { Console.Error.WriteLine($"kestrune: {f}"); return 1; }
            }
            return 0;
        }
    }
}
