/*
 * Checks how spawners choose among their pools: by name order, by distance, by time since the
 * intro and in turns. Each spawner is built during play over small pools made for the test, and
 * the pool an item came from shows what was chosen. Items are put back inside the long loops, so
 * pools of three copies do not run out and distort the choice.
 */
using System.Numerics;
using Entity;
using Managers;
using Pebblegap.Engine.Scenes;
using Pebblegap.Tests.Support;
using static Pebblegap.Tests.World.WorldPlay;

namespace Pebblegap.Tests.World
{
    public class SpawnerTests
    {
        /// <summary>A spawner made during play over pools with the given names (priority 1 for names starting "hard").</summary>
        private static T SpawnerWith<T>(GameSession s, params string[] pools) where T : Spawner, new()
        {
            var holder = new SceneObject(typeof(T).Name, s.Scene);
            // The pools hang under the holder before the spawner is added, and a frame runs before
            // the spawner is handed out, so it has them all at its start.
            foreach (var name in pools) Pool(s, name, 3, parent: holder, priority: name.StartsWith("hard", StringComparison.Ordinal) ? 1 : 0);
            var spawner = holder.AddComponent<T>();
            s.Frames(1);
            return spawner;
        }

        private static string PoolOf(Spawnable? item) => ((FactoryItem)item!).Factory.SceneObject.Name;

        [Fact]
        public void Pools_are_taken_in_ordinal_name_order()
        {
            var s = Menu();
            var spawner = SpawnerWith<Spawner>(s, "pool2", "pool10", "pool1a");
            // Ordinal order compares character by character: "pool10" comes before "pool1a"
            // because '0' sorts before 'a', and "pool2" is last. Numeric order would have put
            // "pool2" first.
            Assert.Equal("pool10", PoolOf(spawner.SpawnAtX(5)));
        }

        /// <summary>
        /// Up to and including kindsAfter one pool is used. Beyond it the rows fit the whole part
        /// of x / kindEvery as the number of kinds: 100 / 35 gives 2, 140 / 35 gives 4, and 400 /
        /// 35 gives 11, limited to the five pools. In the last row 399 / 399 gives one kind, and
        /// that one is "b".
        /// </summary>
        [Theory]
        [InlineData(75, "a")]
        [InlineData(100, "ab")]
        [InlineData(140, "abcd")]
        [InlineData(400, "abcde")]
        [InlineData(400, "abcd", 75, 100)]
        [InlineData(400, "a", 400)]
        [InlineData(399, "b", 398, 399)]
        public void Obstacles_widen_their_choice_with_the_distance_and_never_repeat_a_pool_in_a_row(int x, string candidates, int kindsAfter = 75, int kindEvery = 35)
        {
            var s = Run();
            var spawner = SpawnerWith<ObstacleSpawner>(s, "e", "c", "a", "d", "b");
            spawner.HardObstaclesSpawnDelay = 1000;
            spawner.KindsAfter = kindsAfter;
            spawner.KindEvery = kindEvery;
            var used = new HashSet<string>();
            string last = "";
            for (int i = 0; i < 60; i++)
            {
                var item = spawner.SpawnAtX(x);
                var pool = PoolOf(item);
                // A lone candidate has to repeat, so the rule applies only from two upwards.
                if (candidates.Length > 1) Assert.NotEqual(last, pool);
                last = pool;
                used.Add(pool);
                ((FactoryItem)item!).PutBack();
            }
            // Sixty draws under the session's fixed seed are enough for every candidate to turn
            // up, so the set must match exactly.
            Assert.Equal(candidates, string.Concat(used.OrderBy(n => n, StringComparer.Ordinal)));
        }

        [Fact]
        public void Hard_pools_join_once_the_delay_has_passed_and_stay_for_later_runs()
        {
            var s = Run();
            Harmless(s);
            var spawner = SpawnerWith<ObstacleSpawner>(s, "hard 0", "plain 1");
            spawner.HardObstaclesSpawnDelay = 30;
            float start = s.Spawn.StopIntroTime;

            // The two waits stop just short of and just past the 30 seconds, counted from the end
            // of the intro rather than from the spawner's creation.
            Assert.True(s.Until(() => s.Runtime.Time.Time - start > 29.9f, 40));
            Assert.Equal("plain 1", PoolOf(spawner.SpawnAtX(10)));
            Assert.True(s.Until(() => s.Runtime.Time.Time - start > 30.05f, 40));
            Assert.Equal("hard 0", PoolOf(spawner.SpawnAtX(10)));

            s.Game.SetState(GameState.GameOver);
            s.Gui.OnStartGame();
            // Asked for right after the restart, so a delay counted afresh for the new run would
            // fail here.
            Assert.Equal("hard 0", PoolOf(spawner.SpawnAtX(10)));
        }

        [Fact]
        public void Without_easy_pools_nothing_comes_until_the_hard_ones_are_on()
        {
            var s = Run();
            var spawner = SpawnerWith<ObstacleSpawner>(s, "hard a", "hard b");
            spawner.HardObstaclesSpawnDelay = 2;
            // With no pool to choose from the spawner returns null instead of throwing.
            Assert.Null(spawner.SpawnAtX(10));
            s.Seconds(2.5f);
            Assert.Equal("hard a", PoolOf(spawner.SpawnAtX(10)));
        }

        [Fact]
        public void Boosts_change_height_every_time_and_take_their_pools_in_turn()
        {
            var s = Menu();
            var spawner = SpawnerWith<BoostSpawner>(s, "a", "b");
            spawner.Transform.Position = new Vector3(0, -2, 0);
            var heights = new List<float>();
            var pools = new List<string>();
            for (int i = 0; i < 40; i++)
            {
                var item = spawner.SpawnAtX(50)!;
                Assert.Equal(50f, item.Transform.Position.X);
                heights.Add(item.Transform.Position.Y);
                pools.Add(PoolOf(item));
                ((FactoryItem)item).PutBack();
            }
            Assert.NotEqual(-0.5f, heights[0]);
            // The heights are 1.5, 3.5 and 5.5 above the spawner at -2. These halves are exact in
            // floating point, so plain equality works.
            Assert.All(heights, y => Assert.Contains(y, new[] { -0.5f, 1.5f, 3.5f }));
            for (int i = 1; i < heights.Count; i++) Assert.NotEqual(heights[i - 1], heights[i]);
            Assert.Equal(3, heights.Distinct().Count());
            Assert.Equal("b", pools[0]);
            for (int i = 1; i < pools.Count; i++) Assert.NotEqual(pools[i - 1], pools[i]);
        }

        [Fact]
        public void A_bottle_for_the_throw_appears_just_ahead_of_and_above_the_player()
        {
            var s = Menu();
            s.Asset<VectorVariable>("PlayerPosition").Value = new Vector3(12.3f, 0.4f, 5);
            var bottle = s.Spawn.Bottle.SpawnNearPlayer()!;
            // One unit ahead and 1.7 above the player, with the player's depth of 5 replaced by 0.
            Assert.Equal(new Vector3(13.3f, 2.1f, 0), bottle.Transform.Position, new Scenery.Approx(1e-4f));
            Assert.NotNull(bottle.GetComponent<Bottle>());
            Assert.Same(s.Spawn.Bottle.SceneObject, bottle.SceneObject.Parent);
        }
    }
}
