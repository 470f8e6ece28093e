using Pebblegap.Engine.Physics;

namespace Managers
{
    /// <summary>
    /// Steps the physics world once a frame, only while a run is live. The runner uses the same step for its
    /// scripted run, so running and falling advance together.
    /// </summary>
    public sealed class PhysicsManager : MonoSingleton<PhysicsManager>
    {
        public BooleanVariable IsRunning = null!;

        private float _lastDeltaTime;
        private PhysicsWorld _world = null!;

        /// <summary>The last frame's smoothed frame time, half of the next step.</summary>
        internal float LastDeltaTime
        {
            get => _lastDeltaTime;
            set => _lastDeltaTime = value;
        }

        /// <summary>This frame's step: the mean of this and the last smoothed frame time.</summary>
        public float DeltaTime { get; private set; }

        protected override void OnCreated()
        {
            _world = CachedObject.Scene.Physics;
            _world.Mode = SimulationMode.Script;
        }

        protected override void EveryFrame()
        {
            float d = Runtime.Time.SmoothDeltaTime;
            DeltaTime = (d + _lastDeltaTime) * 0.5f;
            // One step per frame, never a catch-up loop: a long frame is one longer step.
            if (IsRunning.Value) _world.Step(DeltaTime);
            _lastDeltaTime = d;
        }
    }
}
