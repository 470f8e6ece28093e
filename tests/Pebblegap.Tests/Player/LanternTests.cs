/*
 * Sends the runner at a single lantern and tells from the life count whether it was hit.
 * PassesALantern plays the whole scene, standing or sliding, with a bottle throw during the slide
 * if asked. The tests call it at a low and a high speed.
 */
using Entity;
using Pebblegap.Engine.Physics;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Player
{
    public class LanternTests
    {
        /// <summary>A run with one lantern placed ahead; true when the runner got past it without a hit.</summary>
        private static bool PassesALantern(bool slide, float speed, bool throwUnderIt = false)
        {
            var s = GameSession.Start();
            s.Game.SetState(GameState.Game);
            // With the spawner off, no other obstacle can cost the life that the result is read
            // from.
            s.Spawn.SetActive(false);
            s.Frames(10);
            var runner = s.Player!;
            s.Asset<FloatVariable>("Speed").Value = speed;
            // A hit takes this life, so a count of 1 at the end means the lantern was passed
            // untouched.
            s.ScoreContainer.AddLife();
            var lanterns = s.Scene.FindAll<SpawnFactory>(includeInactive: true).Single(f => f.SceneObject.Name == "1-Lantern");
            // The lantern stands about 0.6 seconds ahead at either speed: 3.6 units at 6, 7.8
            // units at 13.
            float at = runner.Transform.Position.X + speed * 0.6f;
            lanterns.GetItem(s.Spawn.Obstacles.SceneObject, at);

            if (slide)
            {
                s.HoldLeft();
                if (throwUnderIt)
                {
                    // The bottle goes just before the lantern: the throw lasts while the runner passes under it.
                    Assert.True(s.Until(() => runner.Transform.Position.X > at - 1.2f, 3));
                    s.Asset<BooleanVariable>("HasBottle").Value = true;
                    s.Game.Shot();
                    s.Frames(2);
                    Assert.True(runner.GetComponent<BoxCollider2D>()!.Size.Y < 1, "the throw stood the runner up");
                }
                Assert.True(s.Until(() => runner.Transform.Position.X > at + 1.5f, 3));
                s.Release();
            }
            else Assert.True(s.Until(() => runner.Transform.Position.X > at + 1.5f, 3));
            return s.ScoreContainer.LifeAmount == 1;
        }

        /// <summary>
        /// The standing run is the control: it shows that the lantern does reach a runner who stays
        /// upright.
        /// </summary>
        [Theory]
        [InlineData(6f)]
        [InlineData(13f)]
        public void A_slide_passes_under_a_lantern_that_a_standing_runner_hits(float speed)
        {
            Assert.True(PassesALantern(slide: true, speed));
            Assert.False(PassesALantern(slide: false, speed));
        }

        [Theory]
        [InlineData(6f)]
        [InlineData(13f)]
        public void A_throw_during_a_slide_keeps_the_slide_s_low_box(float speed)
        {
            Assert.True(PassesALantern(slide: true, speed, throwUnderIt: true));
        }
    }
}
