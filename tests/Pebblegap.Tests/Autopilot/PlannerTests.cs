using System.Numerics;
using Pebblegap.Autopilot;

namespace Pebblegap.Tests.Autopilot
{
    /// <summary>
    /// The planner in a closed loop with its own runner model: one obstacle (or two) ahead, the planner presses, the model
    /// runs. Every kind of obstacle must be passed without touching it, with the move a player would use, at the
    /// starting speed and at the top speed.
    /// </summary>
    public class PlannerTests
    {
        // The runner's tuning when these were written: world gravity times the body's scale of 4, and so on.
        private static readonly RunnerRules Rules = new()
        {
            Gravity = -9.81f * 4,
            JumpPower = 12.6f,
            DoubleJumpPower = 11f,
            MaxJumps = 2,
            SlideTime = 0.75f,
            FrameTime = 1f / 60f,
            GroundCheck = 0.11f,
            StandSize = new Vector2(0.7f, 1.4f),
            StandOffset = new Vector2(0, 0.7f),
            LowSize = new Vector2(0.9f, 0.6f),
            LowOffset = new Vector2(0, 0.3f),
        };

        [Theory]
        [InlineData("stump", 6f, 1, 0)]
        [InlineData("stump", 13f, 1, 0)]
        [InlineData("monk", 6f, 1, 0)]
        [InlineData("monk", 13f, 1, 0)]
        [InlineData("lantern", 6f, 0, 1)]
        [InlineData("lantern", 13f, 0, 1)]
        [InlineData("star", 6f, 0, 1)]
        [InlineData("star", 13f, 0, 1)]
        [InlineData("totem", 6f, 2, 0)]
        [InlineData("totem", 13f, 2, 0)]
        [InlineData("totem under a cloud", 6f, 2, 0)]
        [InlineData("totem under a cloud", 13f, 2, 0)]
        public void Each_obstacle_is_passed_untouched_with_the_move_it_calls_for(string kind, float speed, int taps, int slides)
        {
            var rules = Rules with { MaxSpeed = speed };
            var planner = new Planner { Rules = rules };
            var obstacles = Obstacles(kind, ahead: 16);
            var r = new RunnerState { Speed = speed, Grounded = true, JumpCount = 1 };
            var hands = default(Hands);
            int tapped = 0, slid = 0;
            float closest = float.MaxValue;

            for (int frame = 0; frame < 240; frame++)
            {
                // What the autopilot does before every frame: lift a finger whose slide is over, look, press.
                if (hands.LeftDown && !r.Sliding) hands.LiftLeft = true;
                planner.Runner = r;
                planner.Hands = hands;
                planner.RunPosition = r.X + 7;
                planner.HazardCount = obstacles.Length;
                Array.Copy(obstacles, planner.Hazards, obstacles.Length);
                var input = Planner.Fingers(planner.Decide(wantTargets: false), 0, ref hands);
                if (input.JumpBegan) tapped++;
                if (input.LeftBegan) slid++;

                RunnerModel.Events(ref r, input, rules);
                RunnerModel.Physics(ref r, rules);
                RunnerModel.Box(r, rules, out float cx, out float cy, out float hw, out float hh);
                foreach (var o in obstacles)
                    closest = MathF.Min(closest, RunnerModel.Separation(cx, cy, hw, hh, o.X, o.Y, o.HalfWidth, o.HalfHeight));
                RunnerModel.AfterStep(ref r, rules);
                for (int i = 0; i < obstacles.Length; i++)
                    if (obstacles[i].Walking) obstacles[i].X -= obstacles[i].WalkSpeed * rules.FrameTime;
            }

            Assert.True(closest > 0, $"{kind} at {speed}: touched ({closest:0.000})");
            Assert.True(r.X > obstacles[0].X + 2, "the runner got past");
            Assert.Equal(taps, tapped);
            Assert.Equal(slides, slid);
        }

        private static Hazard[] Obstacles(string kind, float ahead) => kind switch
        {
            "stump" => new[] { Box(ahead, 0.31f, 0.35f, 0.31f) },
            "monk" => new[] { Box(ahead, 0.625f, 0.3f, 0.625f) with { Kind = HazardKind.Walker, Walking = true, WalkSpeed = 2 } },
            "lantern" => new[] { Box(ahead, 1.9f, 0.45f, 0.95f) },
            // A turning star, held in the box that covers it at any angle.
            "star" => new[] { Box(ahead, 1.45f, 0.495f, 0.495f) with { Kind = HazardKind.Spinner } },
            "totem" => new[] { Box(ahead, 1.1f, 0.375f, 1.1f) },
            // A storm cloud hangs where the top of a full double jump would be.
            "totem under a cloud" => new[] { Box(ahead, 1.1f, 0.375f, 1.1f), Box(ahead + 2, 4.8f, 1f, 0.4f) with { Kind = HazardKind.Cloud } },
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        private static Hazard Box(float x, float y, float halfWidth, float halfHeight) =>
            new() { X = x, Y = y, PivotX = x, HalfWidth = halfWidth, HalfHeight = halfHeight };
    }
}
