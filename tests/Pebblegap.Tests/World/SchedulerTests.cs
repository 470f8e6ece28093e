/*
 * Checks when and where the spawner places obstacles and hearts: how the spacing narrows, what
 * pause, reset and intro do to it, and when a life is offered. The tests set the shared spacing
 * variables or the run position, step frames and look for used items under the spawner's objects.
 * Some start from the menu to meet the first run's intro; the others begin with a run already
 * going.
 */
using Entity;
using Managers;
using Pebblegap.Engine.Time;
using Pebblegap.Tests.Support;
using static Pebblegap.Tests.World.WorldPlay;

namespace Pebblegap.Tests.World
{
    public class SchedulerTests
    {
        /// <summary>
        /// Counts by parent as well as by use, so hearts, which hang under another spawner object,
        /// are left out.
        /// </summary>
        private static int ObstaclesInUse(GameSession s)
        {
            int n = 0;
            foreach (var item in s.Scene.FindAll<FactoryItem>())
                if (item.IsUsed && item.SceneObject.Parent == s.Spawn.Obstacles.SceneObject) n++;
            return n;
        }

        [Fact]
        public void Paused_play_neither_narrows_the_spacing_nor_counts_frames()
        {
            var s = Run();
            s.Seconds(3);
            s.Game.SetState(GameState.Pause);
            float spacing = s.Spawn.SpawnDistance;
            int frame = Peek.Field<int>(s.Spawn, "_frame");
            s.Frames(95);
            Assert.Equal(spacing, s.Spawn.SpawnDistance);
            Assert.Equal(frame, Peek.Field<int>(s.Spawn, "_frame"));

            s.Gui.OnStartGame();
            s.Frames(1);
            Assert.True(s.Spawn.SpawnDistance < spacing);
        }

        [Fact]
        public void The_spacing_narrows_to_its_floor_and_starts_wide_again_at_reset_and_switch_on()
        {
            var s = Run();
            // A step this large reaches the minimum within 30 frames, and the spacing must stop
            // exactly there, not below it.
            s.Asset<FloatVariable>("DecreaseAmount").Value = 50;
            s.Frames(30);
            Assert.Equal(s.Asset<IntVariable>("MinSpawnDistance").Value, s.Spawn.SpawnDistance);

            float start = s.Asset<IntVariable>("StartSpawnDistance").Value;
            s.Spawn.Reset();
            Assert.Equal(start, s.Spawn.SpawnDistance);
            // Narrows the spacing again, so that SetActive(true) has something to restore.
            s.Frames(30);
            s.Spawn.SetActive(true);
            Assert.Equal(start, s.Spawn.SpawnDistance);
        }

        [Fact]
        public void The_first_run_spawns_nothing_during_its_intro_though_the_spacing_narrows()
        {
            var s = Menu();
            s.Gui.OnStartGame();
            s.Seconds(4);
            // The narrowed spacing proves that the spawner is running, so the zero below is due to
            // the intro and not to an idle scheduler.
            Assert.True(s.Spawn.SpawnDistance < s.Asset<IntVariable>("StartSpawnDistance").Value);
            Assert.Equal(0, ObstaclesInUse(s));
        }

        [Fact]
        public void The_intro_end_marks_its_place_and_the_next_spawn_step_spawns_at_once()
        {
            var s = Menu();
            s.Gui.OnStartGame();
            s.Frames(30);
            s.Game.SetState(GameState.Pause);
            var player = s.Player!.Transform;
            // The run position is the player's x plus the camera offset, so both are set to agree
            // on 62.4 while the pause keeps them still.
            player.Position = new System.Numerics.Vector3(62.4f - s.Camera.OffsetX, player.Position.Y, 0);
            RunPositionAt(s, 62.4f);
            float now = s.Runtime.Time.Time;
            s.Spawn.StopIntro(false);
            Assert.Equal(45f, s.Spawn.StopIntroPosition);
            Assert.Equal(now, s.Spawn.StopIntroTime);
            // 62.4 rounded up, so the next spawn is due at the place already reached.
            Assert.Equal(63, Peek.Field<int>(s.Spawn, "_nextSpawnPosition"));

            s.Gui.OnStartGame();
            float runAtSpawn = 0;
            // Keeps the run position from just before the frame that spawned. A value of 62.4
            // would round up to 63 and put the obstacle at 63 + SpawnOffsetX.
            for (int i = 0; i < 60 && ObstaclesInUse(s) == 0; i++)
            {
                // The spawn step reads the run position before the camera moves on in that frame.
                runAtSpawn = RunPosition(s);
                s.Frames(1);
            }
            Assert.True(runAtSpawn >= 62.4f);
            var obstacle = s.Scene.FindAll<FactoryItem>().Find(i => i.IsUsed && i.SceneObject.Parent == s.Spawn.Obstacles.SceneObject)!;
            Assert.Equal(Maths.CeilToInt(runAtSpawn) + SpawnManager.SpawnOffsetX, obstacle.Transform.Position.X);
        }

        [Fact]
        public void A_later_run_keeps_the_intro_marks_of_its_reset()
        {
            var s = Run();
            float resetTime = s.Spawn.StopIntroTime;
            s.Seconds(2);
            s.Game.SetState(GameState.GameOver);
            s.Seconds(1);
            // No frame passes between this reading and the restart, so the reset must record
            // exactly this time.
            float before = s.Runtime.Time.Time;
            s.Gui.OnStartGame();
            Assert.Equal(0f, s.Spawn.StopIntroPosition);
            Assert.Equal(before, s.Spawn.StopIntroTime);
            Assert.True(s.Spawn.StopIntroTime > resetTime);
        }

        [Theory]
        [InlineData(false, false, true)]
        [InlineData(true, false, false)]
        [InlineData(false, true, false)]
        public void A_life_is_offered_only_while_the_player_has_none_and_none_is_out(bool holdLife, bool pickupOut, bool expectLife)
        {
            var s = Run();
            Harmless(s);
            var scores = s.ScoreContainer;
            // Renews the blocking condition before each frame, so it holds for the whole wait.
            // LifeIsSpawned is set without a real heart, which leaves the flag alone to hold the
            // offer back.
            s.Host.BeforeFrame = _ =>
            {
                if (holdLife && scores.LifeAmount == 0) scores.AddLife();
                if (pickupOut) scores.LifeIsSpawned = true;
            };
            // Unguarded, a life comes up well within these three minutes.
            Assert.Equal(expectLife, s.Until(() => InUse(s, "Heart").Count > 0, 180));
        }

        [Fact]
        public void Two_spawn_steps_at_one_rounded_position_spawn_once_even_at_zero_spacing()
        {
            var s = Run();
            s.Seconds(1);
            s.Asset<IntVariable>("StartSpawnDistance").Value = 0;
            s.Asset<IntVariable>("MinSpawnDistance").Value = 0;
            // A standing player keeps the rounded run position the same. At zero spacing the next
            // spawn is due right there, so only the rule of one spawn per position prevents a
            // second obstacle.
            s.Player!.Stop();
            s.Spawn.Reset();
            s.Spawn.SetActive(true);
            s.Frames(10);
            int before = ObstaclesInUse(s);
            s.Frames(100);
            Assert.Equal(1, before);
            Assert.Equal(1, ObstaclesInUse(s));
        }

        /// <summary>
        /// The half is rounded down: 18 gives 9 and 17 gives 8, so with an obstacle at 100 the
        /// heart lies at 109 or 108.
        /// </summary>
        [Theory]
        [InlineData(18, 9)]
        [InlineData(17, 8)]
        public void A_life_lies_half_the_rounded_spacing_beyond_its_obstacle(int spacing, int beyond)
        {
            var s = Run();
            Harmless(s);
            s.Asset<IntVariable>("StartSpawnDistance").Value = spacing;
            s.Asset<IntVariable>("MinSpawnDistance").Value = spacing;
            s.Asset<FloatVariable>("DecreaseAmount").Value = 0;
            // Switching on loads the start distance again; equal start and minimum with no
            // decrease then hold the spacing constant.
            s.Spawn.SetActive(true);
            Assert.True(s.Until(() => InUse(s, "Heart").Count > 0, 120));
            float lifeX = InUse(s, "Heart")[0].Transform.Position.X;
            Assert.Contains(s.Scene.FindAll<FactoryItem>(), i => i.IsUsed && i.SceneObject.Parent == s.Spawn.Obstacles.SceneObject
                && i.Transform.Position.X == lifeX - beyond);
        }
    }
}
