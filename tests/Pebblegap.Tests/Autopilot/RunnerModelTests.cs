using Pebblegap.Autopilot;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Physics;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Autopilot
{
    /// <summary>
    /// The autopilot plans with its own copy of the runner's rules; these play the real runner and the copy side by
    /// side, so a change to the physics, the tuning or the slide's timing that the copy does not follow shows here.
    /// </summary>
    public class RunnerModelTests
    {
        private const float Right = 960, Left = 320;

        [Theory]
        [InlineData(0)]   // a single jump
        [InlineData(14)]  // a double jump on the way up
        [InlineData(30)]  // a double jump on the way down
        public void Jumps_follow_the_model_frame_by_frame(int second)
        {
            var (session, rules, r) = RunningOnTheGround();
            var player = session.Player!;
            for (int frame = 0; frame < 70; frame++)
            {
                bool tap = frame == 0 || (second > 0 && frame == second);
                if (tap) session.Host.TouchBegin(100 + frame, Right);
                session.Host.Step();
                if (tap) session.Host.TouchEnd(100 + frame);

                RunnerModel.Events(ref r, new FrameInput { JumpBegan = tap }, rules);
                RunnerModel.Physics(ref r, rules);
                RunnerModel.AfterStep(ref r, rules);

                var p = player.CachedTransform.Position;
                // A landing sinks the body into the ground for a frame or two before the contact pushes it out.
                float tolerance = r.Y > 0 ? 0.03f : 0.15f;
                Assert.True(MathF.Abs(p.Y - r.Y) < tolerance, $"frame {frame}: the runner is at {p.Y:0.000}, the model at {r.Y:0.000}");
                Assert.True(MathF.Abs(p.X - r.X) < 0.01f, $"frame {frame}: x {p.X:0.000} against {r.X:0.000}");
                Assert.Equal(player.JumpCount, r.JumpCount);
                Assert.Equal(player.IsGrounded, r.Grounded);
            }
        }

        [Fact]
        public void A_held_slide_lowers_the_box_when_the_model_says_and_for_as_long()
        {
            var (session, rules, r) = RunningOnTheGround();
            var collider = session.Player!.GetComponent<BoxCollider2D>()!;
            session.Host.TouchBegin(7, Left);
            int lowFrames = 0;
            for (int frame = 0; frame < 60; frame++)
            {
                session.Host.Step();
                RunnerModel.Events(ref r, new FrameInput { LeftBegan = frame == 0, LeftHeld = frame > 0 }, rules);
                RunnerModel.Physics(ref r, rules);
                RunnerModel.AfterStep(ref r, rules);

                bool low = collider.Size.Y < rules.StandSize.Y - 1e-3f;
                Assert.True(low == r.Low, $"frame {frame}: the box is {(low ? "low" : "standing")}, the model says {(r.Low ? "low" : "standing")}");
                if (low) lowFrames++;
            }
            // Most of the slide's three quarters of a second, and over before the touch is lifted.
            Assert.InRange(lowFrames, 40, 45);
        }

        private static (GameSession Session, RunnerRules Rules, RunnerState Runner) RunningOnTheGround()
        {
            var session = GameSession.Start();
            session.Press("Play");
            // The first run's intro holds the obstacles back: the runner has the track to itself.
            session.Seconds(1.5f);
            var player = session.Player!;
            Assert.True(player.IsGrounded);
            var rules = RunnerRules.Of(player, session.Scene.Physics, session.Physics.DeltaTime, RunnerShapes.Of(player));
            var p = player.CachedTransform.Position;
            var runner = new RunnerState
            {
                X = p.X,
                Y = p.Y,
                VelocityY = player.RigidBody.Velocity.Y,
                Speed = player.Speed.Value,
                Grounded = player.IsGrounded,
                JumpCount = player.JumpCount,
            };
            return (session, rules, runner);
        }
    }
}
