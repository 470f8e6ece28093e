/*
 * Plays bottles through their whole life in the headless game: dropped, caught or left lying,
 * thrown, broken on a house and returned to the pool. Tests of the throw's numbers set shared
 * variable assets and reload the scene before spawning, while the others start from a quiet run in
 * which only the test places things. A pooled item's IsUsed flag tells when its life is over. The
 * houses and the storm cloud are covered here too, since they take the bottle's stain and drop new
 * bottles.
 */
using System.Numerics;
using Entity;
using Managers;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Tests.Support;
using Tools;
using static Pebblegap.Tests.World.WorldPlay;

namespace Pebblegap.Tests.World
{
    public class BottleTests
    {
        private static float PlayerX(GameSession s) => s.Player!.Transform.Position.X;

        private static FactoryItem Drop(GameSession s, float x, float y) => (FactoryItem)s.Spawn.Bottle.SpawnAt(x, y)!;

        /// <summary>
        /// Picks the nearest house at least the given distance ahead of the player. With none that
        /// far ahead the result is null despite the signature, and the caller fails on first use.
        /// </summary>
        private static House HouseAhead(GameSession s, float atLeast)
        {
            House? best = null;
            foreach (var house in s.Scene.FindAll<House>())
            {
                float x = house.Transform.Position.X;
                if (x - PlayerX(s) >= atLeast && (best == null || x < best.Transform.Position.X)) best = house;
            }
            return best!;
        }

        /// <summary>A bottle thrown level from just left of a house, at its middle height.</summary>
        private static Bottle ThrowAt(GameSession s, House house)
        {
            // Angle 0 makes the throw level. The asset is shared, so the angle stays in force for
            // later throws of the same session.
            s.Asset<FloatVariable>("ThrowBottleAngle").Value = 0;
            var p = house.Transform.Position;
            var item = Drop(s, p.X - 2, p.Y + 1.3f);
            var bottle = item.GetComponent<Bottle>()!;
            bottle.Throw();
            return bottle;
        }

        /// <summary>
        /// Relies on the stain being the house's first child; reordering the children breaks the
        /// tests that use it.
        /// </summary>
        private static SpriteRenderer Stain(House house) => house.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!;

        /// <summary>
        /// The expected impulses fit force times speed over starting speed, less a share growing
        /// evenly to 21% at top speed. At 10 that is 8 * 2 * 0.895 = 14.32, and at 15 it is 8 * 3 *
        /// 0.79 = 18.96.
        /// </summary>
        [Theory]
        [InlineData(5, 8)]
        [InlineData(10, 14.32)]
        [InlineData(15, 18.96)]
        public void The_throw_impulse_grows_with_the_runner_s_speed_less_and_less(float speed, float impulse)
        {
            var s = GameSession.Start();
            s.Asset<FloatVariable>("StartingSpeed").Value = 5;
            s.Asset<FloatVariable>("MAXSpeed").Value = 15;
            s.Asset<FloatVariable>("ThrowBottleForce").Value = 8;
            s.Asset<FloatVariable>("ThrowBottleAngle").Value = 30;
            // The bottles learn the speed range when the pool makes them.
            s.Host.LoadScene(2);
            s.Frames(2);

            s.Asset<FloatVariable>("Speed").Value = speed;
            var item = Drop(s, 0, 3);
            var body = item.GetComponent<RigidBody2D>()!;
            item.GetComponent<Bottle>()!.Throw();

            // The bottle starts at rest, so velocity times mass gives back the impulse. It is read
            // before another frame runs, while gravity has had no time to bend it.
            var momentum = body.Velocity * body.Mass;
            Assert.Equal(impulse, momentum.Length(), 2);
            Assert.Equal(30, MathF.Atan2(momentum.Y, momentum.X) * 180 / MathF.PI, 2);
            Assert.True(item.GetComponent<Rotator>()!.Enabled);
            Assert.Equal(1, s.Played("ThrowBottleSound"));
        }

        /// <summary>
        /// With a starting speed of 0 the speed ratio cannot be formed, so the plain force of 8
        /// remains. In the second row two thirds of the range is used up, which leaves 8 * (1 -
        /// 0.21 * 10 / 15) = 6.88.
        /// </summary>
        [Theory]
        [InlineData(5, 5, 5, 8)]       // no speed range: no damping
        [InlineData(0, 15, 10, 6.88)]  // no starting speed: the plain force, damped as the speed grows
        [InlineData(0, 0, 0, 8)]
        public void Degenerate_speeds_throw_a_real_bottle_and_warn_once(float starting, float top, float speed, float impulse)
        {
            var s = GameSession.Start();
            s.Asset<FloatVariable>("StartingSpeed").Value = starting;
            s.Asset<FloatVariable>("MAXSpeed").Value = top;
            s.Asset<FloatVariable>("ThrowBottleForce").Value = 8;
            s.Asset<FloatVariable>("ThrowBottleAngle").Value = 30;
            s.Host.LoadScene(2);
            s.Frames(2);
            s.Asset<FloatVariable>("Speed").Value = speed;

            float x = s.Camera.Transform.Position.X;
            // Two bottles are thrown so that the single warning expected at the end proves it is
            // not repeated for each throw.
            var items = new[] { Drop(s, x - 4, 3), Drop(s, x - 2, 3) };
            foreach (var item in items)
            {
                var body = item.GetComponent<RigidBody2D>()!;
                item.GetComponent<Bottle>()!.Throw();
                Assert.Equal(impulse, (body.Velocity * body.Mass).Length(), 2);
            }
            s.Frames(30);
            // A NaN bottle would fly nowhere and never land back in its pool.
            Assert.All(items, i => Assert.True(float.IsFinite(i.Transform.Position.X) && float.IsFinite(i.Transform.Position.Y), i.Transform.Position.ToString()));
            Assert.Single(s.Log.Messages(Pebblegap.Engine.Logging.LogLevel.Warning), m => m.StartsWith("Bottle: ", StringComparison.Ordinal));
        }

        [Theory]
        [InlineData(6f)]
        [InlineData(9.5f)]
        [InlineData(13f)]
        public void A_throw_from_the_run_stays_low_enough_for_a_house_and_leaves_the_runner_behind(float speed)
        {
            var s = QuietRun();
            s.Asset<FloatVariable>("Speed").Value = speed;
            var item = s.Spawn.Bottle.SpawnNearPlayer()!;
            // Already back in the world: this is about the numbers of the throw, not the hand-out.
            s.Frames(1);
            var bottle = item.GetComponent<Bottle>()!;
            var body = item.GetComponent<RigidBody2D>()!;
            bottle.Throw();
            float from = item.Transform.Position.X, apex = 0, to = from;
            s.Frames(1);
            float vx = body.Velocity.X;
            // Positions are noted before each step and only while the bottle is in use, so
            // wherever the pool puts it afterwards cannot count as flight. The cap of 300 frames
            // ends the loop if it never comes back.
            for (int i = 0; i < 300 && ((FactoryItem)item).IsUsed; i++)
            {
                apex = MathF.Max(apex, item.Transform.Position.Y);
                to = item.Transform.Position.X;
                s.Frames(1);
            }
            var house = s.Scene.FindFirst<House>()!.GetComponent<BoxCollider2D>()!;
            // Half the collider's height above its centre is the roof line, and the highest point
            // of the flight must stay below it or the bottle could pass over a house.
            Assert.True(apex < house.Offset.Y + house.Size.Y / 2, $"the bottle rose to {apex}, over the houses");
            Assert.True(vx > speed, $"the bottle flies at {vx}, slower than the runner");
            Assert.True(to - from > 4, $"the bottle came down {to - from} ahead");
        }

        [Fact]
        public void A_dropped_bottle_is_caught_by_a_runner_with_empty_hands()
        {
            var s = QuietRun();
            var hasBottle = s.Asset<BooleanVariable>("HasBottle");
            var item = Drop(s, PlayerX(s) + 1.5f, 1);
            // Leaving use within two seconds means the catch sent the bottle back to its pool;
            // HasBottle then shows that the runner took it.
            Assert.True(s.Until(() => !item.IsUsed, 2));
            Assert.True(hasBottle.Value);
            Assert.Equal(1, s.Played("TakeBottleSound"));
        }

        [Fact]
        public void With_full_hands_a_dropped_bottle_stops_where_it_is_until_the_run_leaves_it_behind()
        {
            var s = QuietRun();
            var hasBottle = s.Asset<BooleanVariable>("HasBottle");
            hasBottle.Value = true;
            var item = Drop(s, PlayerX(s) + 1.5f, 1);
            var body = item.GetComponent<RigidBody2D>()!;
            // The body leaves the simulation once the bottle has stopped, so the position taken
            // next must stay exactly equal over 30 frames, without a tolerance.
            Assert.True(s.Until(() => !body.Simulated, 2));
            var stopped = item.Transform.Position;
            s.Frames(30);
            Assert.Equal(stopped, item.Transform.Position);
            Assert.True(item.IsUsed);

            Assert.True(s.Until(() => !item.IsUsed, 10));
            // Only the run's progress may free the bottle: by then it must lie at least
            // PutBackDistance behind the run position.
            Assert.True(RunPosition(s) - stopped.X >= item.PutBackDistance);
            Assert.True(hasBottle.Value);
            Assert.Equal(0, s.Played("TakeBottleSound"));
        }

        [Fact]
        public void A_thrown_bottle_that_meets_the_runner_is_not_a_catch()
        {
            var s = QuietRun();
            var hasBottle = s.Asset<BooleanVariable>("HasBottle");
            // At 180 degrees the bottle flies straight back at the runner from 3 units ahead. The
            // hands are empty, so only its having been thrown can prevent a catch.
            s.Asset<FloatVariable>("ThrowBottleAngle").Value = 180;
            var item = Drop(s, PlayerX(s) + 3, 0.7f);
            item.GetComponent<Bottle>()!.Throw();
            s.Seconds(1);
            Assert.False(hasBottle.Value);
            Assert.Equal(0, s.Played("TakeBottleSound"));
        }

        [Fact]
        public void A_bottle_that_flies_into_a_clean_house_stains_it_for_a_point_breaks_and_ends_on_the_ground()
        {
            var s = QuietRun();
            var house = HouseAhead(s, 8);
            var bottle = ThrowAt(s, house);
            var item = bottle.GetComponent<FactoryItem>()!;
            var body = bottle.GetComponent<RigidBody2D>()!;

            // Steps one frame at a time and stops in the frame that scores, because the checks
            // below describe the moment of impact, before the broken bottle falls any further.
            for (int i = 0; i < 60 && s.ScoreContainer.TotalScore == 0; i++) s.Frames(1);
            Assert.Equal(1, s.ScoreContainer.TotalScore);
            Assert.True(Stain(house).Visible);
            // The collider goes off with the stain, which is what lets a later bottle pass
            // through.
            Assert.False(house.GetComponent<BoxCollider2D>()!.Enabled);
            Assert.True(bottle.SpriteBroken.Visible);
            Assert.False(bottle.SpriteUnbroken.Visible);
            // On impact the bottle is moved to one unit below the stain, wherever it touched the
            // house.
            Assert.Equal(Stain(house).Transform.Position - Vector3.UnitY, bottle.Transform.Position, new Scenery.Approx(1e-3f));
            // The runner may already have sped up a hair later in the same frame.
            Assert.Equal(s.Asset<FloatVariable>("Speed").Value * 0.5f, body.Velocity.X, 0.01f);
            Assert.Equal(0f, body.Velocity.Y);
            Assert.Equal(2f, body.GravityScale);
            Assert.False(bottle.GetComponent<Rotator>()!.Enabled);
            Assert.Equal(1, s.Played("BreakBottleSound"));

            Assert.True(s.Until(() => !item.IsUsed, 2));
            // Back in the pool it is a whole bottle again.
            Assert.True(bottle.SpriteUnbroken.Visible);
            Assert.False(bottle.SpriteBroken.Visible);
            Assert.Equal(0f, bottle.Transform.Rotation);

            // A stained house lets the next bottle fly through.
            var second = ThrowAt(s, house);
            var secondItem = second.GetComponent<FactoryItem>()!;
            // Gathered over all frames, since a bottle back in the pool looks whole again and a
            // check at the end would miss a break.
            bool broke = false;
            for (int i = 0; i < 120 && secondItem.IsUsed; i++)
            {
                s.Frames(1);
                broke |= second.SpriteBroken.Visible;
            }
            Assert.False(secondItem.IsUsed);
            Assert.False(broke);
            Assert.Equal(1, s.ScoreContainer.TotalScore);

            // Cleaning must bring back the collider as well as hide the stain, otherwise the third
            // bottle could not score the second point.
            house.Clean();
            Assert.False(Stain(house).Visible);
            ThrowAt(s, house);
            Assert.True(s.Until(() => s.ScoreContainer.TotalScore == 2, 1));
        }

        [Fact]
        public void Houses_come_back_clean_when_their_row_moves_ahead_and_at_every_new_run()
        {
            var s = QuietRun();
            Harmless(s);
            var house = HouseAhead(s, 3);
            var row = house.SceneObject.Parent!.GetComponent<Parallax>()!;
            house.AddStain();
            float start = row.StartX;
            // A changed StartX is the sign that the row has been moved ahead. Obstacles were made
            // harmless because this can take up to 60 seconds of running.
            Assert.True(s.Until(() => row.StartX != start, 60));
            Assert.False(Stain(house).Visible);
            Assert.True(house.GetComponent<BoxCollider2D>()!.Enabled);

            var other = HouseAhead(s, 3);
            other.AddStain();
            // Ending the run and starting again must clean a house whose row has not moved on by
            // itself.
            s.Game.SetState(GameState.GameOver);
            s.Gui.OnStartGame();
            Assert.False(Stain(other).Visible);
        }

        /// <summary>
        /// The reach is inclusive: a cloud exactly at the distance drops its bottle, and one 0.01
        /// beyond it does not.
        /// </summary>
        [Theory]
        [InlineData(0f, true)]
        [InlineData(0.01f, false)]
        public void A_storm_cloud_drops_one_bottle_once_the_player_is_within_reach(float beyondReach, bool drops)
        {
            var s = Menu();
            s.Asset<VectorVariable>("PlayerPosition").Value = new Vector3(100, 0, 0);
            // The reach is the content's (spawning.spawnBottleDistance), as the cloud was given it.
            var cloud = (FactoryItem)ScenePool(s, "5-Storm").GetItem(s.Spawn.Obstacles.SceneObject, 100 + 1000);
            float ahead = cloud.GetComponent<StormCloud>()!.SpawnBottleDistance + beyondReach;
            // The later move to 1 unit ahead has to bring the cloud closer, which needs a reach
            // above 1.
            Assert.True(ahead > 1);
            cloud.Transform.Position = new Vector3(100 + ahead, cloud.Transform.Position.Y, 0);
            s.Frames(2);
            var bottles = InUse(s, "Bottle");
            Assert.Equal(drops ? 1 : 0, bottles.Count);
            if (!drops) return;

            var bottle = bottles[0].Transform;
            Assert.Equal(new Vector3(100 + ahead, cloud.Transform.Position.Y + 1, 0), bottle.Position, new Scenery.Approx(1e-3f));
            Assert.InRange(bottle.Rotation, 0, 358);
            Assert.Equal(MathF.Round(bottle.Rotation), bottle.Rotation);

            // Coming nearer must not release a second bottle during the same use of the cloud.
            cloud.Transform.Position = new Vector3(101, cloud.Transform.Position.Y, 0);
            s.Frames(5);
            Assert.Single(InUse(s, "Bottle"));

            // Going through the pool arms the cloud again. The same object comes back, so the
            // count rises to 2 only if its dropped state was cleared.
            cloud.PutBack();
            var again = ScenePool(s, "5-Storm").GetItem(s.Spawn.Obstacles.SceneObject, 105);
            Assert.Same(cloud, again);
            s.Frames(2);
            Assert.Equal(2, InUse(s, "Bottle").Count);
        }
    }
}
