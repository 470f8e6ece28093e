/*
 * Plays a run frame by frame from what is in the scene, so that long runs can be tested without a
 * script. The caller calls Frame repeatedly; Decide looks at the runner, the speed and the
 * obstacles in use, sets touches or throws a bottle, and then one game frame runs. Fields carry a
 * touch, a slide or a planned second jump from one frame to the next. The counters tell the test
 * what was met, caught and thrown.
 */
using Entity;
using Managers;
using Pebblegap.Engine.Physics;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.World
{
    /// <summary>
    /// Plays the run the way a player would: jumps stumps, double-jumps totems and monks, slides under lanterns
    /// and stars, throws a held bottle when a clean house comes within reach. Touches go in through the input.
    /// </summary>
    internal sealed class Autopilot
    {
        /// <summary>
        /// Jump and slide use separate touch ids, so one can be lifted without ending the other.
        /// </summary>
        private const int JumpTouch = 500;
        private const int SlideTouch = 501;
        private readonly GameSession _s;
        /// <summary>
        /// Obstacles already answered, so that one is not jumped twice while it is still ahead.
        /// </summary>
        private readonly HashSet<FactoryItem> _handled = new();
        private readonly HashSet<FactoryItem> _seen = new();
        private readonly List<FactoryItem> _items = new();
        /// <summary>
        /// A tap was begun in the last frame and still has to be lifted.
        /// </summary>
        private bool _tapDown;
        /// <summary>
        /// Game time at which the second jump of a double jump is due; negative when none is
        /// planned.
        /// </summary>
        private float _secondJumpAt = -1;
        private FactoryItem? _slidingUnder;
        private bool _held;

        public Autopilot(GameSession s) => _s = s;

        /// <summary>Off: the runner takes whatever comes.</summary>
        public bool Avoid { get; set; } = true;

        /// <summary>Obstacle uses that came up ahead of the runner.</summary>
        public int ObstaclesMet { get; private set; }
        public int Catches { get; private set; }
        public int Shots { get; private set; }
        public bool SawLife { get; private set; }
        public bool SawCloud { get; private set; }
        public float PlayedSeconds { get; private set; }

        /// <summary>Plays one frame.</summary>
        public void Frame()
        {
            Decide();
            // Read after the decision and before the frame, so a catch is a bottle that arrives
            // during the frame itself.
            bool held = _s.Asset<BooleanVariable>("HasBottle").Value;
            _s.Frames(1);
            // Checked after the frame, so the frame in which the run ends is not counted.
            if (_s.State == GameState.Game) PlayedSeconds += _s.Runtime.Time.DeltaTime;
            if (!held && _s.Asset<BooleanVariable>("HasBottle").Value) Catches++;
        }

        private void Decide()
        {
            var host = _s.Host;
            if (_tapDown)
            {
                // Lifting takes a frame of its own with no other decision, which makes each tap
                // last one frame and keeps two taps apart.
                host.TouchEnd(JumpTouch);
                _tapDown = false;
                return;
            }
            var player = _s.Player;
            if (_s.State != GameState.Game || player == null) return;
            // An item back in its pool is a new obstacle when it comes out again.
            _handled.RemoveWhere(static i => !i.IsUsed);
            // Forgetting pooled items here lets the same object count again as a new obstacle.
            _seen.RemoveWhere(static i => !i.IsUsed);

            float p = player.Transform.Position.X;
            float v = _s.Asset<FloatVariable>("Speed").Value;
            float now = _s.Runtime.Time.Time;

            _items.Clear();
            _s.Scene.FindAll(_items);
            FactoryItem? next = null;
            foreach (var item in _items)
            {
                if (!item.IsUsed) continue;
                string pool = item.Factory.SceneObject.Name;
                if (pool == "Heart") SawLife = true;
                // Hearts are noted above this line because only children of the spawner's obstacle
                // object get past it.
                if (item.SceneObject.Parent != _s.Spawn.Obstacles.SceneObject) continue;
                if (pool == "5-Storm") SawCloud = true;
                float x = item.Transform.Position.X;
                if (_seen.Add(item)) ObstaclesMet++;
                // Picks the nearest obstacle from 0.8 behind the runner, where it can still be
                // touched, to 25 ahead.
                if (x >= p - 0.8f && x < p + 25 && (next == null || x < next.Transform.Position.X)) next = item;
            }

            // The slide ends once its obstacle is back in the pool or more than 1.2 behind, so the
            // runner does not stand up underneath it.
            if (_held && (_slidingUnder == null || !_slidingUnder.IsUsed || _slidingUnder.Transform.Position.X < p - 1.2f))
            {
                host.TouchEnd(SlideTouch);
                _held = false;
                _slidingUnder = null;
            }

            if (_secondJumpAt > 0 && now >= _secondJumpAt)
            {
                _secondJumpAt = -1;
                Tap();
                return;
            }

            // Distances grow with the speed, so the reaction comes at about the same time before
            // contact. At speed 10 a stump is jumped from 3.6 away, a totem from 5.1, a monk from
            // 6 and a lantern or star is slid under from 2.4.
            if (Avoid && next != null && !_handled.Contains(next) && !_held)
            {
                float dx = next.Transform.Position.X - p;
                switch (next.Factory.SceneObject.Name)
                {
                    case "0-Stump":
                        if (dx <= v * 0.3f + 0.6f) { Tap(); _handled.Add(next); }
                        break;
                    case "2-Totem":
                        if (dx <= v * 0.45f + 0.6f) { Tap(); _secondJumpAt = now + 0.2f; _handled.Add(next); }
                        break;
                    case "3-Monk":
                        // Reckons with a closing speed 2 higher than the runner's own, so the jump
                        // comes earlier than for a totem.
                        if (dx <= (v + 2) * 0.45f + 0.6f) { Tap(); _secondJumpAt = now + 0.2f; _handled.Add(next); }
                        break;
                    case "1-Lantern":
                    case "4-Star":
                        if (dx <= v * 0.12f + 1.2f)
                        {
                            Note("slide");
                            host.TouchBegin(SlideTouch, _s.ScreenWidth * 0.25f);
                            _held = true;
                            _slidingUnder = next;
                            _handled.Add(next);
                        }
                        break;
                    default:
                        // Anything else, a storm cloud for one, needs no move.
                        _handled.Add(next);
                        break;
                }
                // One action a frame: no bottle is thrown while a tap or slide is starting.
                if (_tapDown || _held) return;
            }

            if (_s.Asset<BooleanVariable>("HasBottle").Value && player.IsGrounded && _secondJumpAt < 0 && !_held)
            {
                // An obstacle closer than 5 comes first and the bottle is kept; a storm cloud does
                // not hold up the throw.
                if (next != null && next.Transform.Position.X - p < 5 && next.Factory.SceneObject.Name != "5-Storm") return;
                // Where a bottle thrown now comes down, about: it leaves 0.2 s later from 1 ahead and flies flat.
                float reach = 5 + (v - 6) * 0.87f;
                // Aims at the middle of the flight. At speed 6 the reach is 5 and the target 1 +
                // 1.2 + 2.5 = 4.7 ahead; at speed 10 it is 8.48 and 7.24.
                float target = 1 + v * 0.2f + reach * 0.5f;
                foreach (var house in _s.Scene.FindAll<House>())
                {
                    // A stained house has its collider off and would let the bottle through.
                    if (!house.GetComponent<BoxCollider2D>()!.Enabled) continue;
                    float dx = house.Transform.Position.X - p;
                    if (MathF.Abs(dx - target) <= 0.8f)
                    {
                        Note("shot");
                        _s.Game.Shot();
                        Shots++;
                        break;
                    }
                }
            }
        }

        /// <summary>
        /// Set a list to record each move with time and position; while it is null, nothing is
        /// recorded or even formatted.
        /// </summary>
        public List<string>? Trace;

        private void Note(string what)
        {
            var p = _s.Player;
            Trace?.Add($"{_s.Runtime.Time.Time:0.00} {what} p={p?.Transform.Position} grounded={p?.IsGrounded}");
        }

        /// <summary>
        /// Only begins the touch; the next call of Decide lifts it.
        /// </summary>
        private void Tap()
        {
            Note("tap");
            _s.Host.TouchBegin(JumpTouch, _s.ScreenWidth * 0.75f);
            _tapDown = true;
        }
    }
}
