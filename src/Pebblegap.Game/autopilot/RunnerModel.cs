using System.Numerics;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Physics;
using Pebblegap.Scenes;

namespace Pebblegap.Autopilot
{
    /// <summary>The runner's numbers as the game plays them: gravity on the body, jump powers, slide time, speed-up, collider shapes.</summary>
    internal struct RunnerRules
    {
        public float Gravity;         // units/s², negative: world gravity times the body's gravity scale
        public float JumpPower;
        public float DoubleJumpPower;
        public int MaxJumps;
        public float SlideTime;
        public float SpeedIncrement;
        public float MaxSpeed;
        public float FrameTime;       // seconds of one physics step and one frame
        public float GroundCheck;     // how far above the ground the ground check still says grounded
        public Vector2 StandSize, StandOffset;
        public Vector2 LowSize, LowOffset;

        /// <summary>The rules the runner plays by now; its box shapes are read once a run (the slide reshapes the box).</summary>
        public static RunnerRules Of(PlayerController player, PhysicsWorld world, float frameTime, RunnerShapes shapes) => new()
        {
            Gravity = world.Gravity.Y * player.RigidBody.GravityScale,
            JumpPower = player.JumpPower.Value,
            DoubleJumpPower = player.DoubleJumpPower.Value,
            MaxJumps = player.MAXJumpCount.Value,
            SlideTime = player.SlideTime.Value,
            SpeedIncrement = player.SpeedIncrement.Value,
            MaxSpeed = player.MAXSpeed.Value,
            FrameTime = frameTime,
            // The ground check casts 0.1 down; the contact skin adds a little.
            GroundCheck = 0.11f,
            StandSize = shapes.StandSize,
            StandOffset = shapes.StandOffset,
            LowSize = shapes.LowSize,
            LowOffset = shapes.LowOffset,
        };
    }

    /// <summary>The runner's box standing and while sliding (the slide clip's collider shape).</summary>
    internal readonly record struct RunnerShapes(Vector2 StandSize, Vector2 StandOffset, Vector2 LowSize, Vector2 LowOffset)
    {
        public static RunnerShapes Of(PlayerController player)
        {
            var collider = player.GetComponent<BoxCollider2D>();
            var stand = collider?.Size ?? new Vector2(0.7f, 1.4f);
            var standOffset = collider?.Offset ?? new Vector2(0, 0.7f);
            var slide = player.GetComponent<Animator>()?.Controller?.FindState(AnimatorNames.SlideState)?.Clip;
            return new RunnerShapes(stand, standOffset, slide?.ColliderSize ?? stand, slide?.ColliderOffset ?? standOffset);
        }
    }

    /// <summary>The runner's state between two frames, as far as jumping, sliding and its box go.</summary>
    internal struct RunnerState
    {
        public float X, Y, VelocityY, Speed;
        public bool Grounded;       // the ground check of the last frame
        public int JumpCount;
        public bool Sliding;        // a slide is running (its timer is positive)
        public float SlideTimer;
        public bool SlidePose;      // the slide pose was asked for in the last frame: the low box from the next step on
        public bool Low;            // the box of the coming physics step is the low one
        public int PoseBlockedFrames; // a throw holds the pose this many frames more (the slide cannot show during it)
    }

    /// <summary>What the fingers do in one frame, as the input manager will read it.</summary>
    internal struct FrameInput
    {
        public bool JumpBegan;   // a touch begins on the right half
        public bool LeftBegan;   // a touch begins on the left half
        public bool LeftHeld;    // a left-half touch that began earlier is down (or lifts in this frame)
    }

    internal static class RunnerModel
    {
        /// <summary>
        /// One frame of the game, in its order: the input events against last frame's ground check, the physics
        /// step with the box of last frame's pose, then the ground check, the speed-up and the move to the right.
        /// </summary>
        public static void Events(ref RunnerState r, in FrameInput input, in RunnerRules rules)
        {
            if (input.JumpBegan)
            {
                r.Sliding = false;
                r.SlidePose = false;
                if (r.Grounded)
                {
                    r.JumpCount = 1;
                    r.VelocityY = rules.JumpPower;
                }
                else
                {
                    r.JumpCount++;
                    if (r.JumpCount <= rules.MaxJumps) r.VelocityY = rules.DoubleJumpPower;
                }
            }
            else if (input.LeftBegan)
            {
                r.Sliding = true;
                r.SlideTimer = rules.SlideTime;
            }
            else if (input.LeftHeld)
            {
                if (r.Sliding)
                {
                    if (r.Grounded) r.SlideTimer -= rules.FrameTime;
                    if (r.SlideTimer > 0)
                    {
                        r.SlidePose = true;
                        return;
                    }
                }
                r.Sliding = false;
                r.SlidePose = false;
            }
            else
            {
                r.Sliding = false;
                r.SlidePose = false;
            }
        }

        public static void Physics(ref RunnerState r, in RunnerRules rules)
        {
            r.VelocityY += rules.Gravity * rules.FrameTime;
            r.Y += r.VelocityY * rules.FrameTime;
            if (r.Y <= 0)
            {
                r.Y = 0;
                if (r.VelocityY < 0) r.VelocityY = 0;
            }
        }

        public static void AfterStep(ref RunnerState r, in RunnerRules rules)
        {
            r.Grounded = r.Y <= rules.GroundCheck;
            r.Speed = MathF.Min(r.Speed + rules.SpeedIncrement * rules.FrameTime, rules.MaxSpeed);
            r.X += r.Speed * rules.FrameTime;
            if (r.PoseBlockedFrames > 0)
            {
                r.PoseBlockedFrames--;
                r.Low = false;
            }
            else r.Low = r.SlidePose;
        }

        /// <summary>The runner's box in the coming physics step: centre and half size.</summary>
        public static void Box(in RunnerState r, in RunnerRules rules, out float cx, out float cy, out float hw, out float hh)
        {
            var size = r.Low ? rules.LowSize : rules.StandSize;
            var offset = r.Low ? rules.LowOffset : rules.StandOffset;
            cx = r.X + offset.X;
            cy = r.Y + offset.Y;
            hw = size.X * 0.5f;
            hh = size.Y * 0.5f;
        }

        /// <summary>Gap between two boxes: positive when apart (the larger of the two axis gaps), negative when they overlap.</summary>
        public static float Separation(float ax, float ay, float ahw, float ahh, float bx, float by, float bhw, float bhh) =>
            MathF.Max(MathF.Abs(ax - bx) - (ahw + bhw), MathF.Abs(ay - by) - (ahh + bhh));
    }
}
