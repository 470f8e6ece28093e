using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;

namespace Pebblegap.Autopilot
{
    /// <summary>
    /// The real game scene played headless by the autopilot, at a fixed 1/60 s frame, with memory settings: what the
    /// benchmark, the soak and the tests drive. The same seed plays the same run frame for frame. Sessions on
    /// separate threads play apart: each thread steps its own session (the host makes its runtime the thread's).
    /// </summary>
    public sealed class AutoplaySession
    {
        private AutoplaySession(HeadlessHost host, Autopilot pilot)
        {
            Host = host;
            Pilot = pilot;
        }

        public HeadlessHost Host { get; }
        public Autopilot Pilot { get; }

        public static AutoplaySession Start(int seed, bool restartAfterGameOver = false, Logger? log = null)
        {
            var host = new HeadlessHost(new HeadlessOptions { Seed = seed, Settings = new MemorySettingsBackend(), Log = log });
            // A played session never goes online, whatever the environment names as the leaderboard.
            host.Runtime.Slots.Set(new LeaderboardSettings());
            GameScenes.Register(host.Runtime);
            var pilot = new Autopilot { RestartAfterGameOver = restartAfterGameOver };
            host.BeforeFrame = pilot.BeforeFrame;
            host.LoadScene(GameScenes.Game);
            return new AutoplaySession(host, pilot);
        }

        /// <summary>Plays until the run ends or the frame limit; returns the run.</summary>
        public RunRecord PlayUntilGameOver(int maxFrames)
        {
            for (int i = 0; i < maxFrames && !Pilot.GameOver && !Host.Runtime.QuitRequested; i++) Host.Step();
            return Pilot.Run ?? RunRecord.None();
        }
    }
}
