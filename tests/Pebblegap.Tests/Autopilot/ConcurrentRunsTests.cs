using System.Numerics;
using Managers;
using Pebblegap.Autopilot;
using Pebblegap.Engine.Replays;
using Pebblegap.Replays;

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

        /// <summary>Calls <paramref name="work"/> for 0..count-1, each on a thread of its own, all started together.</summary>
        private static T[] OnThreads<T>(int count, Func<int, T> work)
        {
            var results = new T[count];
            var failures = new Exception?[count];
            using var start = new Barrier(count);
            var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
            {
                try
                {
                    start.SignalAndWait();
                    results[i] = work(i);
                }
                catch (Exception e)
                {
                    failures[i] = e;
                }
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
            Assert.All(failures, Assert.Null);
            return results;
        }

        [Fact]
        public void Runs_on_separate_threads_play_as_they_play_one_after_the_other()
        {
            var alone = Plays.Select(Play).ToArray();
            var together = OnThreads(Plays.Length, i => Play(Plays[i]));

            for (int i = 0; i < Plays.Length; i++)
            {
                Assert.Equal(alone[i], together[i]);
                Assert.False(float.IsNaN(alone[i].Runner.X), $"seed {Plays[i].Seed}: no runner");
            }
            // The plays differ from each other, so a mix-up between them would show.
            Assert.Equal(Plays.Length, alone.Select(o => o.Run).Distinct().Count());
            Assert.Contains("\"game_over\": true", alone[1].Run);
        }

        /// <summary>An autoplayed run to its game over (the autopilot lets go after the given seconds), as its replay file.</summary>
        private static byte[] Record(int seed, float giveUp, Engine.Logging.Logger? log = null, bool offline = false)
        {
            var session = AutoplaySession.Start(seed, log: log);
            session.Pilot.GiveUpAfterSeconds = giveUp;
            session.Host.Step();
            if (offline) Assert.False(WebServiceManager.Instance.IsOnline, "the autoplayed session's client is online");
            Replay? finished = null;
            GameManager.Instance.Replays!.RunFinished = r => finished = r;
            Assert.True(session.Host.RunUntil(() => finished != null, 60 * 600), $"seed {seed}: the run did not end");
            return finished!.ToBytes();
        }

        [Fact]
        public void Autoplayed_and_replayed_runs_stay_offline_whatever_the_environment_names_as_the_leaderboard()
        {
            using var server = new Leaderboard.LeaderboardServer(200, "{\"Data\":{\"Login\":\"guest\",\"UserID\":\"u-1\"}}");
            var before = Environment.GetEnvironmentVariable(LeaderboardConfig.EnvironmentVariable);
            Environment.SetEnvironmentVariable(LeaderboardConfig.EnvironmentVariable, server.BaseUrl);
            var played = new Engine.Logging.CapturingLogSink();
            var replayed = new Engine.Logging.CapturingLogSink();
            try
            {
                var verdict = ReplayRunner.Check(Record(35, 10, new Engine.Logging.Logger().AddSink(played), offline: true),
                    new ReplayCheckOptions { Log = new Engine.Logging.Logger().AddSink(replayed) });
                Assert.True(verdict.Matches, verdict.Message);
            }
            finally
            {
                Environment.SetEnvironmentVariable(LeaderboardConfig.EnvironmentVariable, before);
            }
            // The client writes a request's form to the log as it opens it ("params: ..."), and registers first of all:
            // neither runtime opened one.
            foreach (var log in new[] { played, replayed })
                Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("params:", StringComparison.Ordinal) || e.Message == "Registration:");
            Assert.Empty(server.Received);
        }

        [Fact]
        public void Replays_checked_on_separate_threads_all_match_as_they_do_one_after_the_other()
        {
            var files = new[] { (31, 25f), (32, 40f), (33, 15f), (34, 30f) }.Select(r => Record(r.Item1, r.Item2)).ToArray();
            var alone = files.Select(f => ReplayRunner.Check(f)).ToArray();
            var together = OnThreads(files.Length, i => ReplayRunner.Check(files[i]));

            for (int i = 0; i < files.Length; i++)
            {
                Assert.True(alone[i].Matches, alone[i].Message);
                Assert.True(together[i].Matches, together[i].Message);
                Assert.Equal(alone[i].ToJson(), together[i].ToJson());
                Assert.Equal(alone[i].FramesPlayed, together[i].FramesPlayed);
            }
        }
    }
}
