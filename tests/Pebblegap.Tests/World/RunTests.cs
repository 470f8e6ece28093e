/*
 * Plays whole runs with the autopilot to check what only shows over time: that a run meets hearts,
 * storm clouds, bottles and houses, ends in a collision without logged errors, and that no pool
 * outgrows its first fill. Drive hooks the pilot in before each frame, and the tests then step
 * frames until enough play time has passed. Sightings steps the frames itself where events must be
 * noted.
 */
using Entity;
using Managers;
using Pebblegap.Engine.Logging;
using Pebblegap.Tests.Support;
using static Pebblegap.Tests.World.WorldPlay;
using Pilot = Pebblegap.Autopilot.Autopilot;

namespace Pebblegap.Tests.World
{
    /// <summary>Long runs played by the game's autopilot through the input, as a player would.</summary>
    public class RunTests
    {
        [Fact]
        public void A_long_played_run_meets_the_whole_world_and_ends_in_a_collision()
        {
            var s = Menu();
            var pilot = Drive(s);
            var seen = new Sightings(s);
            // pilot.Run can still be null before the first frame, so the loop counts that as 0
            // seconds.
            s.Gui.OnStartGame();
            while ((pilot.Run?.Seconds ?? 0) < 200 && s.State == GameState.Game) seen.Frame();

            // The loop also stops when the run ends early; this check tells that apart from
            // reaching 200 seconds.
            Assert.Equal(GameState.Game, s.State);
            Assert.True(pilot.Run!.ObstaclesPassed >= 60, $"passed {pilot.Run.ObstaclesPassed} obstacles");
            Assert.True(seen.Life);
            Assert.True(seen.Cloud);
            Assert.True(seen.Catches >= 1, "no bottle was caught");
            Assert.True(pilot.Throws >= 1, "no bottle was thrown");
            Assert.True(s.ScoreContainer.TotalScore >= 1, "no house was stained");

            // Hands off: the runner takes whatever comes.
            pilot.GiveUpAfterSeconds = 0;
            // At most 1800 frames, 30 seconds at 60 a second, for the unguided runner to collide.
            for (int i = 0; i < 60 * 30 && s.State == GameState.Game; i++) seen.Frame();
            Assert.Equal(GameState.GameOver, s.State);
            Assert.True(s.Played("PlayerDieSound") >= 1);
            Assert.DoesNotContain(s.Log.Entries, e => e.Level == LogLevel.Error);
        }

        [Fact]
        public void Five_minutes_of_play_never_grow_a_pool()
        {
            var s = Menu();
            var pools = s.Scene.FindAll<SpawnFactory>(includeInactive: true);
            var filled = new Dictionary<SpawnFactory, int>();
            foreach (var pool in pools) filled[pool] = pool.Count;
            // Without pools the final loop would check nothing and pass.
            Assert.NotEmpty(filled);

            Drive(s);
            float played = 0;
            while (played < 300)
            {
                // A run that ends is started again, and only frames that end in the Game state add
                // to the 300 seconds.
                if (s.State != GameState.Game) s.Gui.OnStartGame();
                s.Frames(1);
                if (s.State == GameState.Game) played += s.Runtime.Time.DeltaTime;
            }
            foreach (var (pool, count) in filled) Assert.True(pool.Count == count, $"{pool.SceneObject.Name} grew from {count} to {pool.Count}");
        }

        private static Pilot Drive(GameSession s)
        {
            var pilot = new Pilot();
            // BeforeFrame is assigned, not added to, so the pilot replaces a callback set earlier.
            s.Host.BeforeFrame = pilot.BeforeFrame;
            return pilot;
        }

        /// <summary>Steps a frame and notes what the run has shown so far: a heart, a storm cloud, bottles caught.</summary>
        private sealed class Sightings(GameSession s)
        {
            private readonly List<FactoryItem> _items = new();

            public bool Life { get; private set; }
            public bool Cloud { get; private set; }
            public int Catches { get; private set; }

            /// <summary>
            /// The bottle flag is read on both sides of the step, so only a change from false to
            /// true counts as a catch and a bottle held for many frames counts once. Life and Cloud
            /// stay true once set.
            /// </summary>
            public void Frame()
            {
                var hasBottle = s.Asset<BooleanVariable>("HasBottle");
                bool held = hasBottle.Value;
                s.Frames(1);
                if (!held && hasBottle.Value) Catches++;

                _items.Clear();
                s.Scene.FindAll(_items);
                foreach (var item in _items)
                {
                    if (!item.IsUsed) continue;
                    string pool = item.Factory.SceneObject.Name;
                    if (pool == "Heart") Life = true;
                    if (pool == "5-Storm" && item.SceneObject.Parent == s.Spawn.Obstacles.SceneObject) Cloud = true;
                }
            }
        }
    }
}
