using System.Text.Json;
using Managers;
using Pebblegap.Autopilot;
using Pebblegap.Engine.Logging;

namespace Pebblegap.Tests.Autopilot
{
    /// <summary>The autopilot on the real game scene: it starts runs through the menu, survives, and replays a seed exactly.</summary>
    public class AutopilotTests
    {
        private const int Minute = 60 * 60;

        [Fact]
        public void Two_minutes_from_the_menu_pass_every_kind_of_obstacle_without_a_hit_and_score_on_houses()
        {
            var session = AutoplaySession.Start(seed: 1);
            var run = session.PlayUntilGameOver(2 * Minute + 600);

            Assert.False(run.GameOver, run.Summary());
            Assert.Equal(0, run.LivesUsed);
            Assert.True(run.Seconds > 115, run.Summary());
            // The hard obstacles join after the first 45 s: by now each kind has been met more than once.
            foreach (var kind in new[] { "stump", "lantern", "totem", "monk", "star", "storm" })
                Assert.True(run.Passed.GetValueOrDefault(kind) >= 2, $"{kind}: {string.Join(", ", run.Passed)}");
            Assert.True(session.Pilot.Throws > 0);
            Assert.True(run.Score > 0, run.Summary());
            Assert.DoesNotContain(session.Host.Log.Entries, e => e.Level == LogLevel.Error);
        }

        [Fact]
        public void A_seed_replays_the_same_run_frame_for_frame_and_another_seed_plays_another()
        {
            var first = Trace(seed: 5);
            var again = Trace(seed: 5);
            var other = Trace(seed: 6);

            Assert.Equal(first, again);
            Assert.NotEqual(first, other);
        }

        [Fact]
        public void After_a_game_over_it_starts_the_next_run_from_the_game_over_panel()
        {
            var session = AutoplaySession.Start(seed: 2, restartAfterGameOver: true);
            var ended = new List<RunRecord>();
            session.Pilot.RunEnded = ended.Add;
            // Hands off after a few seconds: the runner meets the next obstacle and the run ends.
            session.Pilot.GiveUpAfterSeconds = 3;

            for (int i = 0; i < 3 * Minute && ended.Count < 2; i++) session.Host.Step();

            Assert.Equal(2, ended.Count);
            Assert.NotSame(ended[0], ended[1]);
            Assert.All(ended, r =>
            {
                Assert.True(r.GameOver);
                Assert.Contains(r.Cause, new[] { "stump", "lantern", "storm" });
            });
            Assert.True(session.Host.RunUntil(() => GameManager.Instance.State == GameState.Game, 600));
            // Each run's runner listens to the input; the runners of ended runs are let go, not kept as listeners.
            Assert.InRange(InputManager.Instance.Jump.ListenerCount, 1, 2);
        }

        [Fact]
        public void The_command_line_autoplay_goes_through_the_first_launch_and_writes_its_report()
        {
            var folder = Directory.CreateTempSubdirectory("pebblegap-autoplay-");
            try
            {
                string report = Path.Combine(folder.FullName, "out", "run.json");
                var options = new LaunchOptions { Headless = true, Frames = 3000, Seed = 4, DataDir = folder.FullName, LogLevel = LogLevel.Warning };

                int code = GameLauncher.Run(options, autoplay: true, report: report);

                Assert.Equal(0, code);
                using var json = JsonDocument.Parse(File.ReadAllText(report));
                var root = json.RootElement;
                var keys = new List<string>();
                foreach (var p in root.EnumerateObject()) keys.Add(p.Name);
                Assert.Equal(new[] { "frames", "seconds", "distance", "score", "lives_used", "game_over", "cause" }, keys);
                // The tutorial and the menu took some of the 3000 frames; the rest were played.
                int frames = root.GetProperty("frames").GetInt32();
                Assert.InRange(frames, 2000, 2999);
                Assert.Equal(frames / 60.0, root.GetProperty("seconds").GetDouble(), 1);
                Assert.True(root.GetProperty("distance").GetDouble() > 100);
                Assert.False(root.GetProperty("game_over").GetBoolean());
                Assert.Equal(JsonValueKind.Null, root.GetProperty("cause").ValueKind);
                Assert.Equal(0, root.GetProperty("lives_used").GetInt32());
            }
            finally
            {
                folder.Delete(recursive: true);
            }
        }

        /// <summary>The runner's place and the game's state in every frame of a minute of autoplay.</summary>
        private static List<(float X, float Y, GameState State)> Trace(int seed)
        {
            var session = AutoplaySession.Start(seed);
            var trace = new List<(float, float, GameState)>(Minute);
            for (int i = 0; i < Minute; i++)
            {
                session.Host.Step();
                var game = GameManager.Instance;
                var p = game.Player?.CachedTransform.Position ?? default;
                trace.Add((p.X, p.Y, game.State));
            }
            return trace;
        }
    }
}
