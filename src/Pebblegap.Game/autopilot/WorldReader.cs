using System.Numerics;
using Entity;
using Managers;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;
using Tools;

namespace Pebblegap.Autopilot
{
    /// <summary>
    /// Reads what lies ahead from the live scene, without touching it: the obstacles the spawner has handed out, the
    /// hearts, the loose bottles and the houses. Obstacles are followed from frame to frame so a walking monk is known by
    /// its steps. Nothing here allocates once the tables have their size.
    /// </summary>
    internal sealed class WorldReader
    {
        private const float Ahead = 40f;
        private const float Behind = 2f;

        private struct Row
        {
            public FactoryItem Item;
            public BoxCollider2D Collider;
            public Movable? Walker;
            public HazardKind Kind;
            public float LastPivotX;
            public bool SeenWalking;
            public bool Passed;
            public int SeenAt;
        }

        private Row[] _rows = new Row[32];
        private int _rowCount;
        private int _frame;

        private readonly List<House> _houses = new();
        private readonly List<BoxCollider2D> _houseColliders = new();

        public SpawnManager Spawn = null!;

        public int HouseCount => _houseColliders.Count;

        public void Bind(Scene scene, SpawnManager spawn)
        {
            Spawn = spawn;
            _rowCount = 0;
            _houses.Clear();
            _houseColliders.Clear();
            scene.FindAll(_houses, includeInactive: true);
            for (int i = 0; i < _houses.Count; i++)
            {
                var collider = _houses[i].GetComponent<BoxCollider2D>();
                if (collider != null) _houseColliders.Add(collider);
            }
        }

        /// <summary>A house that a thrown bottle can still stain, as its trigger box.</summary>
        public bool CleanHouse(int index, out Bounds2D box)
        {
            var collider = _houseColliders[index];
            box = default;
            if (!collider.Enabled || !collider.SceneObject.ActiveInHierarchy) return false;
            box = collider.WorldBounds;
            return true;
        }

        /// <summary>Fills the planner's obstacles with everything handed out between just behind the runner and far ahead.</summary>
        public void ReadHazards(Planner planner, float runnerX, float runnerBack, RunRecord? run)
        {
            _frame++;
            // Rows not seen last time are gone; this read's rows keep their places until the next read.
            Forget(_frame - 1);
            planner.HazardCount = 0;
            var spawner = Spawn.Obstacles.CachedTransform;
            for (int c = 0; c < spawner.ChildCount; c++)
            {
                var o = spawner.GetChild(c).SceneObject;
                if (!o.ActiveInHierarchy) continue;
                var item = o.GetComponent<FactoryItem>();
                if (item == null || !item.IsUsed) continue;
                int row = Track(item);
                if (row < 0) continue;
                ref var r = ref _rows[row];

                float pivotX = o.Transform.Position.X;
                if (r.SeenAt == _frame - 1)
                {
                    float dx = pivotX - r.LastPivotX;
                    // A jump of a unit or more is a new hand-out, not a step.
                    if (dx <= -1f || dx >= 1f) r.SeenWalking = false;
                    else if (dx < -1e-5f) r.SeenWalking = true;
                }
                else r.SeenWalking = false;
                r.LastPivotX = pivotX;
                r.SeenAt = _frame;

                var bounds = r.Collider.WorldBounds;
                float hw = bounds.Size.X * 0.5f, hh = bounds.Size.Y * 0.5f;
                if (r.Kind == HazardKind.Spinner)
                {
                    // It turns all the time: take the box that holds it at any angle.
                    var scale = o.Transform.LossyScale;
                    var half = new Vector2(r.Collider.Size.X * MathF.Abs(scale.X), r.Collider.Size.Y * MathF.Abs(scale.Y)) * 0.5f;
                    hw = hh = half.Length();
                }
                if (!r.Passed && bounds.Center.X + hw < runnerBack)
                {
                    r.Passed = true;
                    run?.NotePassed(o.Name);
                }
                if (bounds.Center.X + hw < runnerX - Behind || bounds.Center.X - hw > runnerX + Ahead) continue;

                if (planner.HazardCount == planner.Hazards.Length) planner.EnsureCapacity(planner.HazardCount + 1, 0);
                ref var h = ref planner.Hazards[planner.HazardCount++];
                h.X = bounds.Center.X;
                h.Y = bounds.Center.Y;
                h.HalfWidth = hw;
                h.HalfHeight = hh;
                h.PivotX = pivotX;
                h.Kind = r.Kind;
                h.Tracked = row;
                h.Walking = r.Walker != null && r.SeenWalking;
                h.WaitsToWalk = r.Walker != null && !r.SeenWalking;
                h.WalkDistance = r.Walker?.MovingDistance ?? 0;
                h.WalkSpeed = r.Walker?.MovingSpeed ?? 0;
            }
        }

        /// <summary>Hearts (while no life is held) and bottles lying about or falling (while the hands are empty).</summary>
        public void ReadTargets(Planner planner, float runnerX, bool wantHeart, bool wantBottle, float gravityY)
        {
            planner.TargetCount = 0;
            if (wantHeart) AddTargets(planner, Spawn.Life.CachedTransform, runnerX, bottles: false, gravityY);
            if (wantBottle) AddTargets(planner, Spawn.Bottle.CachedTransform, runnerX, bottles: true, gravityY);
        }

        private static void AddTargets(Planner planner, Transform spawner, float runnerX, bool bottles, float gravityY)
        {
            for (int c = 0; c < spawner.ChildCount; c++)
            {
                var o = spawner.GetChild(c).SceneObject;
                if (!o.ActiveInHierarchy) continue;
                var item = o.GetComponent<FactoryItem>();
                if (item == null || !item.IsUsed) continue;
                var collider = o.GetComponent<BoxCollider2D>();
                if (collider == null || !collider.Enabled) continue;
                float vy = 0, g = 0;
                if (bottles)
                {
                    // Only a dropped bottle can be caught: a thrown one spins or lies broken.
                    var rotator = o.GetComponent<Rotator>();
                    var bottle = o.GetComponent<Bottle>();
                    var body = o.GetComponent<RigidBody2D>();
                    if (bottle == null || body == null || !body.Simulated || bottle.SpriteBroken.Visible) continue;
                    if (rotator != null && rotator.Enabled) continue;
                    vy = body.Velocity.Y;
                    g = gravityY * body.GravityScale;
                }
                var bounds = collider.WorldBounds;
                if (bounds.Center.X < runnerX - Behind || bounds.Center.X > runnerX + Ahead) continue;
                if (planner.TargetCount == planner.Targets.Length) planner.EnsureCapacity(0, planner.TargetCount + 1);
                ref var t = ref planner.Targets[planner.TargetCount++];
                // A heart turns: its own unturned box is always inside what it covers.
                var scale = o.Transform.LossyScale;
                t.X = bounds.Center.X;
                t.Y = bounds.Center.Y;
                t.HalfWidth = MathF.Min(bounds.Size.X, collider.Size.X * MathF.Abs(scale.X)) * 0.5f;
                t.HalfHeight = MathF.Min(bounds.Size.Y, collider.Size.Y * MathF.Abs(scale.Y)) * 0.5f;
                t.VelocityY = vy;
                t.Gravity = g;
            }
        }

        /// <summary>The obstacle (of those read last) whose box is nearest to the given box: what hit the runner.</summary>
        public string? NearestHazardName(Planner planner, float cx, float cy, float hw, float hh)
        {
            string? name = null;
            float best = float.MaxValue;
            for (int i = 0; i < planner.HazardCount; i++)
            {
                ref var h = ref planner.Hazards[i];
                float gap = RunnerModel.Separation(cx, cy, hw, hh, h.X, h.Y, h.HalfWidth, h.HalfHeight);
                if (gap < best)
                {
                    best = gap;
                    name = _rows[h.Tracked].Item.SceneObject.Name;
                }
            }
            return best < 0.5f ? name : null;
        }

        private int Track(FactoryItem item)
        {
            for (int i = 0; i < _rowCount; i++)
                if (ReferenceEquals(_rows[i].Item, item)) return i;
            var collider = item.SceneObject.GetComponent<BoxCollider2D>();
            if (collider == null) return -1;
            if (_rowCount == _rows.Length) Array.Resize(ref _rows, _rows.Length * 2);
            var o = item.SceneObject;
            var walker = o.GetComponent<Movable>();
            var kind = walker != null ? HazardKind.Walker
                : o.GetComponent<Rotator>() != null ? HazardKind.Spinner
                : o.GetComponent<StormCloud>() != null ? HazardKind.Cloud
                : HazardKind.Still;
            _rows[_rowCount] = new Row { Item = item, Collider = collider, Walker = walker, Kind = kind, SeenAt = -10 };
            return _rowCount++;
        }

        private void Forget(int lastFrame)
        {
            int kept = 0;
            for (int i = 0; i < _rowCount; i++)
            {
                if (_rows[i].SeenAt != lastFrame) continue;
                _rows[kept++] = _rows[i];
            }
            for (int i = kept; i < _rowCount; i++) _rows[i] = default;
            _rowCount = kept;
        }
    }
}
