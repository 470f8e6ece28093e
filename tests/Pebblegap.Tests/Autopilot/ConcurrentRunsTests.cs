using System.Numerics;
using Pebblegap.Autopilot;

namespace Pebblegap.Tests.Autopilot
{
    /// <summary>
    /// Several game runtimes in one process, each stepped on its own thread, play exactly what they play one after
    /// the other: nothing of one run (its managers' instances, its physics, its log, its random source) leaks into another.
    /// </summary>
    public class ConcurrentRunsTests
    {
        private sealed record Outcome(string Run, Vector3 Runner, int Frames, string Log);

        // Two full runs, one that ends at a game over, one that is cut short; different seeds, so different worlds.
        private static readonly (int Seed, float? GiveUp, int Frames)[] Plays =
        {
            (1, null, 2 * 60 * 60),
            (2, 20f, 2 * 60 * 60),
            (3, null, 2 * 60 * 60),
            (4, null, 45 * 60),
        };

        private static Outcome Play((int Seed, float? GiveUp, int Frames) play)
        {
            var session = AutoplaySession.Start(play.Seed);
            session.Pilot.GiveUpAfterSeconds = play.GiveUp;
            var run = session.PlayUntilGameOver(play.Frames);
            var runtime = session.Host.Runtime;
            var runner = runtime.Scenes.Active!.FindFirst<PlayerController>(includeInactive: true);
            var log = string.Join("\n", session.Host.Log.Entries.Select(e => $"{e.Level} {e.Message}"));
            return new Outcome(run.ToJson(), runner?.Transform.Position ?? new Vector3(float.NaN), runtime.Time.FrameCount, log);
        }

        [Fact]
        public void Runs_on_separate_threads_play_as_they_play_one_after_the_other()
        {
            var alone = Plays.Select(Play).ToArray();

            var together = new Outcome?[Plays.Length];
            var failures = new Exception?[Plays.Length];
            using var start = new Barrier(Plays.Length);
            var threads = Plays.Select((play, i) => new Thread(() =>
            {
                try
                {
                    start.SignalAndWait();
                    together[i] = Play(play);
                }
                catch (Exception e)
                {
                    failures[i] = e;
                }
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();

            Assert.All(failures, Assert.Null);
            for (int i = 0; i < Plays.Length; i++)
            {
                Assert.Equal(alone[i], together[i]);
                Assert.False(float.IsNaN(alone[i].Runner.X), $"seed {Plays[i].Seed}: no runner");
            }
            // The plays differ from each other, so a mix-up between them would show.
            Assert.Equal(Plays.Length, alone.Select(o => o.Run).Distinct().Count());
            Assert.Contains("\"game_over\": true", alone[1].Run);
        }
    }
}
