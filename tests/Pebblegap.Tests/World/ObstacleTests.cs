/*
 * Checks what pooled items do to a running game: obstacles that cost a life, hearts that grant
 * one, walkers, spinners and sounds on coming into view. The tests do not wait for the spawner;
 * they draw an item from its scene pool, place it, step frames and read the outcome from the
 * session. Contact is measured from the player, while view and walking range are measured from the
 * run position, which lies ahead of the player.
 */
using System.Numerics;
using Entity;
using Managers;
using Pebblegap.Tests.Support;
using Tools;
using static Pebblegap.Tests.World.WorldPlay;

namespace Pebblegap.Tests.World
{
    public class ObstacleTests
    {
        /// <summary>
        /// Hangs the item under the obstacle spawner's object, as a scheduled obstacle would be.
        /// Only x is chosen; the height stays as the item has it.
        /// </summary>
        private static FactoryItem Place(GameSession s, string pool, float x) =>
            (FactoryItem)ScenePool(s, pool).GetItem(s.Spawn.Obstacles.SceneObject, x);

        private static float PlayerX(GameSession s) => s.Player!.Transform.Position.X;

        [Fact]
        public void An_obstacle_costs_one_life_per_use_and_hurts_again_once_reused()
        {
            var s = QuietRun();
            var scores = s.ScoreContainer;
            // One life in hand absorbs the hit, so the count falls to 0 while the state stays
            // Game.
            scores.AddLife();
            var stump = Place(s, "0-Stump", PlayerX(s) + 2);
            Assert.True(s.Until(() => scores.LifeAmount == 0, 2));

            // Still the same use: running into it again costs nothing.
            scores.AddLife();
            stump.Transform.Position = new Vector3(PlayerX(s) + 2, 0, 0);
            s.Seconds(1);
            Assert.Equal(1, scores.LifeAmount);

            // PutBack ends the use. The second lost life then comes from this very stump made
            // ready again, not from another pooled one.
            stump.PutBack();
            var again = Place(s, "0-Stump", PlayerX(s) + 2);
            Assert.Same(stump, again);
            Assert.True(s.Until(() => scores.LifeAmount == 0, 2));
            Assert.Equal(GameState.Game, s.State);
        }

        [Fact]
        public void A_life_taken_while_holding_one_still_sounds_and_goes_back_to_its_pool()
        {
            var s = QuietRun();
            var scores = s.ScoreContainer;
            scores.AddLife();
            var heart = (FactoryItem)ScenePool(s, "Heart").GetItem(s.Spawn.Life.SceneObject, 0);
            heart.Transform.Position = new Vector3(PlayerX(s) + 2, 0.6f, 0);
            Assert.True(scores.LifeIsSpawned);

            Assert.True(s.Until(() => !heart.IsUsed, 2));
            Assert.Equal(1, scores.LifeAmount);
            Assert.Equal(1, s.Played("HeartSound"));
            Assert.False(heart.SceneObject.ActiveSelf);
            Assert.False(scores.LifeIsSpawned);
        }

        [Theory]
        [InlineData("collected")]
        [InlineData("left behind")]
        [InlineData("run reset")]
        public void The_life_flag_clears_on_every_way_back(string way)
        {
            var s = QuietRun();
            Harmless(s);
            var scores = s.ScoreContainer;
            var heart = (FactoryItem)ScenePool(s, "Heart").GetItem(s.Spawn.Life.SceneObject, 0);
            // The collected heart lies 2 ahead at height 0.6; in the other cases it hangs at
            // height 7, where the runner passes under it.
            float x = way == "collected" ? PlayerX(s) + 2 : PlayerX(s) + 12;
            float y = way == "collected" ? 0.6f : 7f;
            heart.Transform.Position = new Vector3(x, y, 0);
            Assert.True(scores.LifeIsSpawned);

            if (way == "run reset")
            {
                // No frame is stepped on this path, so the restart itself has to return the heart
                // and clear the flag.
                s.Game.SetState(GameState.GameOver);
                s.Gui.OnStartGame();
            }
            else
            {
                Assert.True(s.Until(() => !heart.IsUsed, 12));
            }
            Assert.False(heart.IsUsed);
            Assert.False(scores.LifeIsSpawned);
        }

        [Fact]
        public void A_walker_starts_within_its_distance_keeps_going_and_freezes_with_the_game()
        {
            var s = QuietRun();
            // With the player stopped, the run position changes only when the test moves the
            // player; x 20 gives 27.
            s.Player!.Stop();
            var player = s.Player.Transform;
            player.Position = new Vector3(20, player.Position.Y, 0);
            s.Frames(2);
            float run = RunPosition(s);
            Assert.Equal(27f, run);
            // The walk starts 10 ahead of the run: at 27 + 10.5 = 37.5 the monk stands still, at
            // 37 it sets off.
            var monk = Place(s, "3-Monk", run + 10.5f);
            s.Frames(5);
            Assert.Equal(run + 10.5f, monk.Transform.Position.X);

            monk.Transform.Position = new Vector3(run + 10, monk.Transform.Position.Y, 0);
            // The first frame in range only starts the walk and leaves x unchanged, so the 30
            // frames below are exactly half a second of movement.
            s.Frames(1);
            Assert.Equal(run + 10, monk.Transform.Position.X);
            s.Frames(30);
            var movable = monk.GetComponent<Movable>()!;
            Assert.Equal(run + 10 - 30f / 60f * movable.MovingSpeed, monk.Transform.Position.X, 2);

            // Once going it keeps going, even when the run falls back behind it.
            player.Position = new Vector3(player.Position.X - 30, player.Position.Y, 0);
            s.Frames(10);
            float moving = monk.Transform.Position.X;
            s.Frames(10);
            Assert.True(monk.Transform.Position.X < moving);

            s.Game.SetState(GameState.Pause);
            float frozen = monk.Transform.Position.X;
            s.Frames(30);
            Assert.Equal(frozen, monk.Transform.Position.X);
            s.Gui.OnStartGame();
            s.Frames(2);
            Assert.True(monk.Transform.Position.X < frozen);
        }

        [Fact]
        public void A_spinner_turns_clockwise_only_while_the_game_runs()
        {
            var s = QuietRun();
            var star = Place(s, "4-Star", PlayerX(s) + 15);
            float turn = star.GetComponent<Rotator>()!.RotationSpeed;
            float before = star.Transform.Rotation;
            s.Frames(2);
            Assert.True(star.Transform.Rotation < before);

            s.Game.SetState(GameState.Pause);
            float frozen = star.Transform.Rotation;
            s.Frames(20);
            Assert.Equal(frozen, star.Transform.Rotation);
            s.Gui.OnStartGame();
            s.Frames(1);
            // One frame takes RotationSpeed / 60 off the angle, 1.5 for a speed of 90. Measuring
            // from the frozen angle shows that paused frames are not made up.
            Assert.Equal(frozen - turn / 60f, star.Transform.Rotation, 2);
        }

        [Theory]
        [InlineData("3-Monk", "MonkAppearSound")]
        [InlineData("4-Star", "AngelAppearSound")]
        [InlineData("5-Storm", "StormAppearSound")]
        public void An_obstacle_announces_itself_when_it_comes_into_view(string pool, string clip)
        {
            var s = QuietRun();
            Harmless(s);
            float x = RunPosition(s) + 20;
            Place(s, pool, x);
            Assert.Single(s.Camera.SoundMarks);
            // The clip must stay silent until the right border reaches x and play in that same
            // frame. The mark is then used up, so it cannot sound twice.
            while (s.Camera.RightBorder < x)
            {
                Assert.Equal(0, s.Played(clip));
                s.Frames(1);
            }
            Assert.Equal(1, s.Played(clip));
            Assert.Empty(s.Camera.SoundMarks);
        }

        [Fact]
        public void Quiet_obstacles_queue_no_sound()
        {
            var s = QuietRun();
            Place(s, "0-Stump", RunPosition(s) + 20);
            Place(s, "1-Lantern", RunPosition(s) + 30);
            Place(s, "2-Totem", RunPosition(s) + 40);
            // Marks are queued as the item is handed out, so no frame is needed before this check.
            Assert.Empty(s.Camera.SoundMarks);
        }
    }
}
