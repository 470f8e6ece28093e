namespace Pebblegap.Autopilot
{
    internal enum HazardKind { Still, Walker, Spinner, Cloud }

    /// <summary>An obstacle ahead, as a box that may walk towards the runner.</summary>
    internal struct Hazard
    {
        public float X, Y, HalfWidth, HalfHeight;   // the box's centre and half size in world units
        public float PivotX;                         // the object's own x: a walker measures its start distance from it
        public bool Walking;
        public bool WaitsToWalk;                     // a walker that starts once it is WalkDistance from the run position
        public float WalkDistance, WalkSpeed;
        public HazardKind Kind;
        public int Tracked;                          // the row of the world reader that keeps its identity
    }

    /// <summary>Something worth touching: a heart, or a loose bottle while the hands are free.</summary>
    internal struct Target
    {
        public float X, Y, HalfWidth, HalfHeight;
        public float VelocityY, Gravity;             // a dropped bottle falls until it lies on the ground
    }

    internal enum PlanKind { Wait, Jump, Slide }

    /// <summary>A few presses: a tap at <see cref="Start"/> (and another <see cref="Second"/> frames later), or a slide begun at Start.</summary>
    internal struct Plan
    {
        public PlanKind Kind;
        public int Start;
        public int Second;

        public static Plan Wait => default;
        public static Plan Tap(int start, int second = 0) => new() { Kind = PlanKind.Jump, Start = start, Second = second };
        public static Plan SlideAt(int start) => new() { Kind = PlanKind.Slide, Start = start };
    }

    /// <summary>The fingers of the driver: the left one may be down holding a slide.</summary>
    internal struct Hands
    {
        public bool LeftDown;
        public bool LiftLeft;    // the slide is over: lift the finger in the next frame
    }

    /// <summary>
    /// Plays the next frames forward with the runner's rules for a few candidate presses and picks the one that keeps
    /// the runner's box furthest from every obstacle box, pressing when that distance is at its best.
    /// </summary>
    internal sealed class Planner
    {
        public const float Safe = 0.05f;
        // The frame counts below are tuned at 60 frames a second; at another frame time they stand for the same time
        // (see Frames), so the planner looks as far ahead and presses with the same timing at 30, 60 or 144 Hz.
        public const int Horizon = 90;
        private const int SettleFrames = 6;
        private const float Clear = 10f;
        // Timing slack: the runner's box is widened by this many frames of motion, so a plan that only works when
        // pressed on the exact frame scores low and the chosen press sits in the middle of what works.
        private const float SlackSeconds = 2f / 60f;
        private const float SlackUnits = 0.05f;

        // Enough room above or below an obstacle; more buys nothing.
        private const float EnoughGap = 0.6f;
        // A double jump is long and high (clouds hang up there): chosen only when it clears by that much more.
        private const float DoubleJumpCost = 0.3f;
        private const float AirSlideCost = 0.1f;
        // A plain jump at the starting speed has little room to spare either side of a stump, yet this is room enough.
        private const float SimpleEnough = 0.15f;
        private const int LaterFrames = 44;

        private static readonly int[] s_seconds = { 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 27, 30 };

        private Hazard[] _scratch = new Hazard[32];
        private Target[] _targetScratch = new Target[16];

        public RunnerRules Rules;
        public RunnerState Runner;
        public Hands Hands;
        public float RunPosition;
        public Hazard[] Hazards = new Hazard[32];
        public int HazardCount;
        public Target[] Targets = new Target[16];
        public int TargetCount;

        /// <summary>The hazard the runner meets first if it does nothing (or -1), found by the last <see cref="Decide"/>.</summary>
        public int Threat { get; private set; } = -1;

        public float WaitMargin { get; private set; }

        private int HorizonFrames => Frames(Horizon);

        /// <summary>A count of 60 Hz frames as frames of the rules' frame time: the same span of time.</summary>
        internal int Frames(int at60)
        {
            float dt = Rules.FrameTime;
            if (!(dt > 0) || MathF.Abs(dt - 1f / 60f) < 1e-6f) return at60;
            return Math.Max(1, (int)MathF.Round(at60 / (60f * dt)));
        }

        public void EnsureCapacity(int hazards, int targets)
        {
            if (Hazards.Length < hazards) Array.Resize(ref Hazards, hazards * 2);
            if (_scratch.Length < Hazards.Length) Array.Resize(ref _scratch, Hazards.Length);
            if (Targets.Length < targets) Array.Resize(ref Targets, targets * 2);
            if (_targetScratch.Length < Targets.Length) Array.Resize(ref _targetScratch, Targets.Length);
        }

        /// <summary>What to press in the coming frame.</summary>
        public Plan Decide(bool wantTargets)
        {
            Threat = -1;
            float wait = Evaluate(Plan.Wait, -1, out float waitDepth, out int firstHit);
            WaitMargin = wait;
            if (wait >= Safe)
            {
                if (!wantTargets || TargetCount == 0 || waitDepth > 0) return Plan.Wait;
                return ReachForTarget();
            }
            Threat = firstHit;

            var best = Plan.Wait;
            var choice = new Choice { Value = float.NegativeInfinity };
            var r = Runner;

            if (r.Grounded)
            {
                Consider(Plan.Tap(0), Plan.Tap(1), 0, ref best, ref choice);
                for (int i = 0; i < s_seconds.Length; i++)
                    Consider(Plan.Tap(0, Frames(s_seconds[i])), Plan.Tap(1, Frames(s_seconds[i])), DoubleJumpCost, ref best, ref choice);
            }
            else if (r.JumpCount < Rules.MaxJumps)
                Consider(Plan.Tap(0), Plan.Tap(1), 0, ref best, ref choice);
            if (!Hands.LeftDown && !r.Sliding)
                Consider(Plan.SlideAt(0), Plan.SlideAt(1), r.Grounded ? 0 : AirSlideCost, ref best, ref choice);

            // Press when the best plan clears and now is its best moment; a later moment is waited for.
            if (!choice.Now || !choice.Clears) return Plan.Wait;
            if (best.Kind != PlanKind.Jump || best.Second == 0) return best;
            // A double jump clears from further away than a single one, so it is the first to be ready: a plain jump
            // or a slide, now or a little later, is preferred whenever it clears with room to spare.
            if (SimpleNow(Plan.Tap(0), Plan.Tap(1))) return Plan.Tap(0);
            if (!Hands.LeftDown && !r.Sliding && SimpleNow(Plan.SlideAt(0), Plan.SlideAt(1))) return Plan.SlideAt(0);
            return SimplerLater() ? Plan.Wait : best;
        }

        private bool SimpleNow(Plan now, Plan next)
        {
            float m0 = Value(Evaluate(now, Threat, out _, out _, out int hit0), hit0);
            if (m0 < SimpleEnough) return false;
            return m0 >= Value(Evaluate(next, Threat, out _, out _, out int hit1), hit1);
        }

        private bool SimplerLater()
        {
            bool slides = !Hands.LeftDown && !Runner.Sliding;
            int later = Frames(LaterFrames), step = Frames(2);
            for (int k = step; k <= later; k += step)
            {
                if (Value(Evaluate(Plan.Tap(k), Threat, out _, out _, out int hit), hit) >= SimpleEnough) return true;
                if (slides && Value(Evaluate(Plan.SlideAt(k), Threat, out _, out _, out hit), hit) >= SimpleEnough) return true;
            }
            return false;
        }

        private struct Choice
        {
            public float Value;   // the capped gap less the plan's cost: what ranks the plans
            public bool Clears;   // its gap, pressed at its best moment, is a safe one
            public bool Now;      // that moment is this frame
        }

        private void Consider(Plan now, Plan next, float cost, ref Plan best, ref Choice choice)
        {
            float m0 = Value(Evaluate(now, Threat, out _, out _, out int hit0), hit0);
            float m1 = Value(Evaluate(next, Threat, out _, out _, out int hit1), hit1);
            float margin = MathF.Max(m0, m1);
            bool clears = margin >= Safe;
            // The cost only ranks plans that clear; it never makes a clearing plan lose to one that hits.
            float value = clears ? margin - cost : margin - 1f;
            if (value <= choice.Value) return;
            best = now;
            choice = new Choice { Value = value, Clears = clears, Now = m0 >= m1 };
        }

        /// <summary>
        /// A plan's worth: its gap to the obstacles, up to a cap, so a higher jump than needed earns nothing; a plan
        /// that hits is worth little however deep it hits, a bit more the later the hit comes.
        /// </summary>
        private float Value(float margin, int hitFrame)
        {
            if (margin >= Safe) return MathF.Min(margin, EnoughGap);
            return -1f + 0.001f * (hitFrame < 0 ? Horizon : hitFrame * Horizon / (float)HorizonFrames);
        }

        /// <summary>No obstacle is near: jump for a heart or a bottle if a jump can reach it without coming near one.</summary>
        private Plan ReachForTarget()
        {
            var r = Runner;
            if (!r.Grounded && r.JumpCount >= Rules.MaxJumps) return Plan.Wait;
            var best = Plan.Wait;
            float bestDepth = 0;
            bool bestNow = false;
            ConsiderTarget(Plan.Tap(0), Plan.Tap(1), ref best, ref bestDepth, ref bestNow);
            if (r.Grounded)
                for (int i = 0; i < s_seconds.Length; i++)
                    ConsiderTarget(Plan.Tap(0, Frames(s_seconds[i])), Plan.Tap(1, Frames(s_seconds[i])), ref best, ref bestDepth, ref bestNow);
            return bestNow ? best : Plan.Wait;
        }

        private void ConsiderTarget(Plan now, Plan next, ref Plan best, ref float bestDepth, ref bool bestNow)
        {
            float m0 = Evaluate(now, -1, out float d0, out _);
            float m1 = Evaluate(next, -1, out float d1, out _);
            if (m0 < Safe) d0 = 0;
            if (m1 < Safe) d1 = 0;
            float depth = MathF.Max(d0, d1);
            if (depth <= bestDepth) return;
            best = now;
            bestDepth = depth;
            bestNow = d0 >= d1;
        }

        /// <summary>
        /// Plays the plan forward and returns the smallest gap to any obstacle (negative: a hit). It runs until the plan's
        /// presses are done, the runner is back on the ground with the fingers up, and the threat, if any, lies behind it.
        /// </summary>
        public float Evaluate(in Plan plan, int threat, out float targetDepth, out int firstHit) =>
            Evaluate(plan, threat, out targetDepth, out firstHit, out _);

        /// <param name="hitFrame">the frame of the first hit, or -1</param>
        public float Evaluate(in Plan plan, int threat, out float targetDepth, out int firstHit, out int hitFrame)
        {
            var rules = Rules;
            var r = Runner;
            var hands = Hands;
            int count = HazardCount;
            Array.Copy(Hazards, _scratch, count);
            int targets = TargetCount;
            Array.Copy(Targets, _targetScratch, targets);
            float runStart = RunPosition - r.X;
            float margin = Clear;
            targetDepth = 0;
            firstHit = -1;
            hitFrame = -1;
            int lastPress = plan.Kind == PlanKind.Wait ? -1 : plan.Start + (plan.Kind == PlanKind.Jump ? plan.Second : 0);
            float threatRight = threat >= 0 ? _scratch[threat].X + _scratch[threat].HalfWidth : float.NegativeInfinity;
            int settled = 0;
            float dt = rules.FrameTime;

            int horizon = HorizonFrames, settle = Frames(SettleFrames);
            for (int frame = 0; frame < horizon; frame++)
            {
                var input = Fingers(plan, frame, ref hands);
                RunnerModel.Events(ref r, input, rules);
                if (hands.LeftDown && !r.Sliding && !input.LeftBegan) hands.LiftLeft = true;

                RunnerModel.Physics(ref r, rules);
                RunnerModel.Box(r, rules, out float cx, out float cy, out float hw, out float hh);
                hw += MathF.Abs(r.Speed) * SlackSeconds + SlackUnits;
                hh += MathF.Abs(r.VelocityY) * SlackSeconds * 0.5f;

                for (int i = 0; i < count; i++)
                {
                    ref var h = ref _scratch[i];
                    if (h.X + h.HalfWidth < cx - hw - 1f) continue;
                    float gap = RunnerModel.Separation(cx, cy, hw, hh, h.X, h.Y, h.HalfWidth, h.HalfHeight);
                    if (gap < margin)
                    {
                        margin = gap;
                        if (gap < Safe && firstHit < 0)
                        {
                            firstHit = i;
                            hitFrame = frame;
                        }
                    }
                }
                for (int i = 0; i < targets; i++)
                {
                    ref var t = ref _targetScratch[i];
                    float gap = RunnerModel.Separation(cx, cy, hw - MathF.Abs(r.Speed) * SlackSeconds - SlackUnits, hh, t.X, t.Y, t.HalfWidth, t.HalfHeight);
                    if (-gap > targetDepth) targetDepth = -gap;
                    if (t.Gravity != 0)
                    {
                        t.VelocityY += t.Gravity * dt;
                        t.Y += t.VelocityY * dt;
                        if (t.Y - t.HalfHeight < 0)
                        {
                            t.Y = t.HalfHeight;
                            t.VelocityY = 0;
                            t.Gravity = 0;
                        }
                    }
                }

                RunnerModel.AfterStep(ref r, rules);
                float runPosition = runStart + r.X;
                for (int i = 0; i < count; i++)
                {
                    ref var h = ref _scratch[i];
                    if (h.Walking)
                    {
                        float step = h.WalkSpeed * dt;
                        h.X -= step;
                        h.PivotX -= step;
                    }
                    else if (h.WaitsToWalk && h.PivotX - runPosition <= h.WalkDistance) h.Walking = true;
                }

                // Waiting looks the whole horizon ahead: that is how a threat is found.
                if (frame < lastPress || plan.Kind == PlanKind.Wait && threat < 0) continue;
                bool done = r.Grounded && r.Y <= 0 && !hands.LeftDown && !r.Low && r.X - rules.StandSize.X * 0.5f > threatRight + 0.2f;
                settled = done ? settled + 1 : 0;
                if (settled >= settle) break;
            }
            return margin;
        }

        /// <summary>The touches of one frame of a plan, with the left finger lifted once its slide is over.</summary>
        internal static FrameInput Fingers(in Plan plan, int frame, ref Hands hands)
        {
            var input = default(FrameInput);
            bool tap = plan.Kind == PlanKind.Jump && (frame == plan.Start || (plan.Second > 0 && frame == plan.Start + plan.Second));
            if (tap)
            {
                input.JumpBegan = true;
                if (hands.LeftDown)
                {
                    // The slide finger lifts with the jump: the lifting touch still counts, but the jump wins.
                    input.LeftHeld = true;
                    hands.LeftDown = false;
                    hands.LiftLeft = false;
                }
                return input;
            }
            if (hands.LeftDown)
            {
                input.LeftHeld = true;
                if (hands.LiftLeft)
                {
                    hands.LeftDown = false;
                    hands.LiftLeft = false;
                }
                return input;
            }
            if (plan.Kind == PlanKind.Slide && frame == plan.Start)
            {
                input.LeftBegan = true;
                hands.LeftDown = true;
                hands.LiftLeft = false;
            }
            return input;
        }
    }
}
