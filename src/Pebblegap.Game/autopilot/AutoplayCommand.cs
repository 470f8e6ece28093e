using Pebblegap.Engine;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Autopilot
{
    /// <summary>The command line's autoplay: run the autopilot headless or in the window, then print and report the run.</summary>
    public static class AutoplayCommand
    {
        /// <summary>Without --frames a headless autoplay stops after an hour of play at the latest.</summary>
        public const int DefaultFrameLimit = 60 * 60 * 60;

        /// <summary>Steps the host until the run ends at the game-over panel or the frame limit is reached.</summary>
        public static RunRecord RunHeadless(HeadlessHost host, Autopilot pilot, int? frames)
        {
            host.BeforeFrame = pilot.BeforeFrame;
            int limit = frames ?? DefaultFrameLimit;
            for (int i = 0; i < limit && !host.Runtime.QuitRequested && !pilot.GameOver; i++) host.Step();
            return pilot.Run ?? RunRecord.None();
        }

        /// <summary>
        /// In the window the backend fills the input itself; the autopilot then adds its touches as every frame starts,
        /// before the frame's input is read, so a windowed run's replay holds them.
        /// </summary>
        public static void AttachToWindow(Runtime runtime, Autopilot pilot)
        {
            pilot.QuitAtGameOver = true;
            runtime.FrameStarting += pilot.BeforeFrame;
        }

        /// <summary>Prints the one-line summary and writes the JSON report if asked to; false when the report could not be written.</summary>
        public static bool Finish(RunRecord run, string? reportPath)
        {
            Console.WriteLine(run.Summary());
            return reportPath == null || ReportFile.Write(reportPath, run.ToJson(), Console.Error);
        }
    }
}
