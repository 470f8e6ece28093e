/*
 * Plays the runner's jumps, slides, speed, shadow, hits and throws through simulated presses and
 * game time. Results are read from animator parameters, shared variable assets, the physics body
 * and the number of times a sound was played. Running prepares a started run with the runner on
 * the ground, and the tests build on it, except the one that needs a start in the air. Sound
 * counts add up over a session, so the expected numbers grow within a test.
 */
using System.Numerics;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Platform.Bridge;
using Pebblegap.Engine.Rendering;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Player
{
    /// <summary>The runner in the real game scene, with nothing spawned ahead of it.</summary>
    public class RunnerTests
    {
        private static readonly int Jump = AnimatorParameters.Id("jump");
        private static readonly int DoubleJump = AnimatorParameters.Id("double_jump");
        private static readonly int Slide = AnimatorParameters.Id("slide");
        private static readonly int Run = AnimatorParameters.Id("run");
        private static readonly int Die = AnimatorParameters.Id("die");
        private static readonly int Throw = AnimatorParameters.Id("throw_bottle");

        /// <summary>
        /// The order matters. The callback runs while the session exists but the run has not begun,
        /// so a test can plug in its device bridge in time. The spawner is switched off before any
        /// frames run, and the 30 frames then let the runner settle on the ground, which the tests
        /// take for granted.
        /// </summary>
        private static GameSession Running(Action<GameSession>? beforeStart = null, Device? device = null)
        {
            var s = GameSession.Start(device: device);
            beforeStart?.Invoke(s);
            s.Game.SetState(GameState.Game);
            s.Spawn.SetActive(false);
            s.Frames(30);
            return s;
        }

        /// <summary>
        /// Needs a runner in the scene, so it can be used only after the game state has been set to
        /// Game.
        /// </summary>
        private static bool Param(GameSession s, int id) => s.Player!.GetComponent<Animator>()!.GetBool(id);

        private static float Height(GameSession s) => s.Player!.Transform.Position.Y;

        private static float JumpPower(GameSession s) => s.Asset<FloatVariable>("JumpPower").Value;

        /// <summary>
        /// Follows one runner through three presses and a landing. The count tells the cases apart:
        /// 1 is a ground jump, 2 the air jump, 3 a refused press.
        /// </summary>
        [Fact]
        public void A_ground_jump_a_double_jump_and_a_refused_third_press()
        {
            var s = Running();
            var p = s.Player!;
            Assert.True(p.IsGrounded);

            s.TapRight();
            Assert.Equal(1, p.JumpCount);
            Assert.True(Param(s, Jump));
            Assert.False(Param(s, DoubleJump));
            Assert.Equal(1, s.Played("JumpSound01"));
            // The runner must have left the ground before the next press, or that press would be
            // another ground jump.
            s.Frames(12);
            Assert.False(p.IsGrounded);

            s.TapRight();
            Assert.Equal(2, p.JumpCount);
            Assert.True(Param(s, DoubleJump));
            Assert.False(Param(s, Jump));
            Assert.Equal(1, s.Played("JumpSound02"));
            // The air jump replaces the fall with the double-jump power (less one step of gravity).
            Assert.InRange(p.RigidBody.Velocity.Y, s.Asset<FloatVariable>("DoubleJumpPower").Value - 1, s.Asset<FloatVariable>("DoubleJumpPower").Value);
            s.Frames(4);

            // The speed is taken just before the third press. A lower value afterwards shows that
            // gravity went on and no new jump power was given.
            float vy = p.RigidBody.Velocity.Y;
            s.TapRight();
            // The refused press is still counted, while the animator flag and both sound counts
            // stay as the second press left them.
            Assert.Equal(3, p.JumpCount);
            Assert.True(Param(s, DoubleJump));
            Assert.True(p.RigidBody.Velocity.Y < vy);
            Assert.Equal(1, s.Played("JumpSound02"));
            Assert.Equal(1, s.Played("JumpSound01"));

            // Landing does not reset the count; the next ground press does, with the ground power.
            Assert.True(s.Until(() => p.IsGrounded, 3));
            Assert.Equal(3, p.JumpCount);
            s.TapRight();
            Assert.Equal(1, p.JumpCount);
            Assert.InRange(p.RigidBody.Velocity.Y, JumpPower(s) - 1, JumpPower(s));
            Assert.Equal(2, s.Played("JumpSound01"));
        }

        [Fact]
        public void Jumps_clear_what_the_world_puts_in_the_way()
        {
            var s = Running();
            float top = 0;
            s.TapRight();
            // The height is sampled before each frame, and the highest of 60 samples stands for
            // the peak of the jump.
            for (int i = 0; i < 60; i++, s.Frames(1)) top = MathF.Max(top, Height(s));
            Assert.InRange(top, 1.7f, 2.3f);

            Assert.True(s.Until(() => s.Player!.IsGrounded, 3));
            s.TapRight();
            // The second press waits until the runner has stopped rising, so the air jump adds its
            // height at the top of the first.
            Assert.True(s.Until(() => s.Player!.RigidBody.Velocity.Y <= 0, 2));
            s.TapRight();
            // The peak of the single jump must not carry over into the second measurement.
            top = 0;
            for (int i = 0; i < 60; i++, s.Frames(1)) top = MathF.Max(top, Height(s));
            Assert.InRange(top, 3.0f, 4.0f);
        }

        [Fact]
        public void A_new_runner_in_the_air_cannot_jump_until_it_has_jumped_from_the_ground()
        {
            var s = GameSession.Start();
            // The start point has to be raised before the state becomes Game, since the runner is
            // placed there when the run begins.
            s.Game.PlayerStart.Position = new Vector3(0, 4, 0);
            s.Game.SetState(GameState.Game);
            s.Spawn.SetActive(false);
            s.Frames(3);
            var p = s.Player!;
            Assert.False(p.IsGrounded);

            s.TapRight();

            // One press already gives 3, the count of a refused press, so a runner that starts in
            // the air has neither a ground jump nor an air jump to use.
            Assert.Equal(3, p.JumpCount);
            Assert.True(p.RigidBody.Velocity.Y < 0);
            Assert.Equal(0, s.Played("JumpSound01") + s.Played("JumpSound02"));
        }

        [Fact]
        public void A_held_slide_lasts_its_time_on_the_ground_and_the_same_touch_starts_no_other()
        {
            var s = Running();
            var p = s.Player!;
            var sliding = s.Asset<BooleanVariable>("IsSliding");
            float slideTime = s.Asset<FloatVariable>("SlideTime").Value;

            // The shared variable and the sound react within the press itself; the animator
            // parameter follows one frame later. The checks before and after Frames(1) pin down
            // that delay.
            s.HoldLeft();
            Assert.True(sliding.Value);
            Assert.False(Param(s, Slide));
            Assert.Equal(1, s.Played("SlideSound"));
            s.Frames(1);
            Assert.True(Param(s, Slide));

            float start = s.Runtime.Time.Time;
            Assert.True(s.Until(() => !sliding.Value, 3));
            Assert.InRange(s.Runtime.Time.Time - start, slideTime - 0.05f, slideTime + 0.05f);
            Assert.False(Param(s, Slide));

            // The touch is still held through this second. A new slide needs a release and a fresh
            // touch, which the second sound then confirms.
            s.Seconds(1);
            Assert.False(sliding.Value);
            s.Release();
            s.HoldLeft();
            s.Frames(1);
            Assert.True(sliding.Value);
            Assert.Equal(2, s.Played("SlideSound"));
        }

        /// <summary>
        /// The slide time starts to run at the landing, not at the touch. A slide begun in the air
        /// therefore lasts for the rest of the flight plus the full slide time.
        /// </summary>
        [Fact]
        public void A_slide_begun_in_the_air_keeps_its_time_until_the_landing()
        {
            var s = Running();
            var p = s.Player!;
            var sliding = s.Asset<BooleanVariable>("IsSliding");
            float slideTime = s.Asset<FloatVariable>("SlideTime").Value;

            s.TapRight();
            s.Frames(3);
            s.HoldLeft();
            // The wait ends at the landing or at the end of the slide, whichever comes first. The
            // next check rules out the second.
            Assert.True(s.Until(() => p.IsGrounded || !sliding.Value, 3));
            Assert.True(sliding.Value);
            float landed = s.Runtime.Time.Time;

            Assert.True(s.Until(() => !sliding.Value, 3));
            Assert.InRange(s.Runtime.Time.Time - landed, slideTime - 0.05f, slideTime + 0.05f);
        }

        [Fact]
        public void A_jump_ends_a_slide()
        {
            var s = Running();
            var sliding = s.Asset<BooleanVariable>("IsSliding");
            s.HoldLeft();
            s.Frames(5);
            Assert.True(Param(s, Slide));

            // The left touch is still held here, so the jump has to end the slide without a
            // release.
            s.TapRight();

            Assert.False(sliding.Value);
            Assert.False(Param(s, Slide));
            Assert.Equal(1, s.Player!.JumpCount);
        }

        [Fact]
        public void The_speed_grows_with_running_time_up_to_the_top_and_every_new_runner_starts_slow()
        {
            var s = Running();
            var speed = s.Asset<FloatVariable>("Speed");
            float starting = s.Asset<FloatVariable>("StartingSpeed").Value;
            float top = s.Asset<FloatVariable>("MAXSpeed").Value;
            float increment = s.Asset<FloatVariable>("SpeedIncrement").Value;

            float before = speed.Value;
            s.Seconds(10);
            // The increment is a gain per second: ten seconds must bring ten increments, give or
            // take a fifth of one.
            Assert.InRange(speed.Value - before, increment * 9.8f, increment * 10.2f);

            // A pause does not count.
            s.Game.SetState(GameState.Pause);
            float paused = speed.Value;
            s.Seconds(5);
            Assert.Equal(paused, speed.Value);
            s.Game.SetState(GameState.Game);

            // Starting just under the top saves the long run up to it. The exact equality
            // afterwards shows that the speed is cut off at the top and does not overshoot.
            speed.Value = top - 0.001f;
            s.Seconds(2);
            Assert.Equal(top, speed.Value);

            // The speed lives in a shared asset that outlasts the runner, so a new run must set it
            // back to the starting value.
            s.Game.GameOver();
            s.Game.SetState(GameState.Game);
            Assert.Equal(starting, speed.Value);
        }

        [Fact]
        public void The_shadow_shows_on_the_ground_only_and_keeps_its_last_look_while_stopped()
        {
            var s = Running();
            // The shadow is the runner's first child; a change in the order of the children would
            // break this lookup.
            var shadow = s.Player!.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!;
            Assert.True(shadow.Visible);

            s.TapRight();
            s.Frames(5);
            Assert.False(shadow.Visible);

            // The pause comes in mid-air, while the shadow is hidden, so a shadow that came back
            // during the pause would be noticed.
            s.Game.SetState(GameState.Pause);
            s.Frames(5);
            Assert.False(shadow.Visible);
            s.Game.SetState(GameState.Game);
            Assert.True(s.Until(() => s.Player!.IsGrounded, 3));
            s.Frames(1);
            Assert.True(shadow.Visible);
        }

        [Fact]
        public void A_hit_with_a_life_blinks_for_a_second_of_immortality()
        {
            var phone = new FakeAndroidDevice(29);
            // The fake device goes in before the run starts, and it records the vibration that the
            // hit asks for.
            var s = Running(x => x.Runtime.JavaBridge = phone, new Device("phone", PlatformKind.Android));
            var p = s.Player!;
            var body = p.GetComponent<SpriteRenderer>()!;
            s.ScoreContainer.AddLife();

            s.Game.PlayerCollision();
            Assert.True(p.IsImmortal);
            Assert.Equal(1, s.Played("PlayerCollideSound"));
            Assert.Equal(new long[] { 100 }, phone.Vibrations);

            // Ten toggles, one every tenth of a second, then it is visible and mortal again.
            int toggles = 1;
            bool last = body.Visible;
            float start = s.Runtime.Time.Time;
            // The limit of two seconds ends the loop even if the immortality never does; the check
            // after it would then fail.
            while (p.IsImmortal && s.Runtime.Time.Time - start < 2)
            {
                s.Frames(1);
                if (body.Visible != last) toggles++;
                last = body.Visible;
            }
            Assert.False(p.IsImmortal);
            Assert.InRange(s.Runtime.Time.Time - start, 0.95f, 1.1f);
            Assert.True(body.Visible);
            Assert.Equal(10, toggles);
        }

        /// <summary>
        /// The first hit comes at 0 seconds and the later ones at 0.3. The first blink ends at
        /// about 1.0, so the look at 1.05 finds the runner mortal. The second ends at about 1.3,
        /// before the last look at 1.45.
        /// </summary>
        [Fact]
        public void Hits_inside_the_immortal_second()
        {
            var s = Running();
            var p = s.Player!;
            s.ScoreContainer.AddLife();
            s.Game.PlayerCollision();
            s.Seconds(0.3f);

            // Without a life: nothing at all.
            s.Game.PlayerCollision();
            Assert.True(p.IsSimulating);
            Assert.Equal(0, s.Played("PlayerDieSound"));

            // With a new life: it is lost too, and a second blink runs beside the first.
            s.ScoreContainer.AddLife();
            s.Game.PlayerCollision();
            Assert.Equal(0, s.ScoreContainer.LifeAmount);
            Assert.Equal(2, s.Played("PlayerCollideSound"));
            // The first blink to end clears the immortality; the second goes on blinking to its own end.
            s.Seconds(0.75f);
            Assert.False(p.IsImmortal);
            s.Seconds(0.4f);
            Assert.True(p.GetComponent<SpriteRenderer>()!.Visible);
        }

        [Fact]
        public void A_hit_without_a_life_kills_and_a_dead_runner_stays_dead()
        {
            var phone = new FakeAndroidDevice(28);
            var s = Running(x => x.Runtime.JavaBridge = phone, new Device("phone", PlatformKind.Android));
            var p = s.Player!;
            var hasBottle = s.Asset<BooleanVariable>("HasBottle");
            // The runner gets a bottle first, so that its loss through the death can be seen.
            hasBottle.Value = true;

            s.Game.PlayerCollision();

            Assert.False(p.IsSimulating);
            Assert.True(Param(s, Die));
            Assert.False(Param(s, Run));
            Assert.False(hasBottle.Value);
            Assert.Equal(Vector2.Zero, p.RigidBody.Velocity);
            Assert.Equal(1, s.Played("PlayerDieSound"));
            Assert.Equal(new long[] { 100 }, phone.Vibrations);
            // The death does not change the game state at once; the state is still Game right
            // after the hit.
            Assert.Equal(GameState.Game, s.State);

            // Presses do nothing now; a new left touch still sounds its slide.
            float x = p.Transform.Position.X;
            s.TapRight();
            Assert.Equal(0, s.Played("JumpSound01"));
            s.HoldLeft();
            Assert.Equal(1, s.Played("SlideSound"));
            s.Release();

            // A pause and resume during the death animation does not raise the runner.
            s.Game.SetState(GameState.Pause);
            s.Game.SetState(GameState.Game);
            s.Frames(10);
            Assert.False(p.IsSimulating);
            Assert.Equal(x, p.Transform.Position.X);
        }

        /// <summary>
        /// Shot empties the hand and raises the throw parameter at once. ProcessThrow, called
        /// directly with no frames in between, lowers the parameter again, and the sound must have
        /// played once by then.
        /// </summary>
        [Fact]
        public void A_throw_empties_the_hand_and_the_throw_moment_sends_a_bottle_off()
        {
            var s = Running();
            var p = s.Player!;
            var hasBottle = s.Asset<BooleanVariable>("HasBottle");
            hasBottle.Value = true;

            s.Game.Shot();
            Assert.False(hasBottle.Value);
            Assert.True(Param(s, Throw));

            p.ProcessThrow();
            Assert.False(Param(s, Throw));
            Assert.Equal(1, s.Played("ThrowBottleSound"));
        }
    }
}
