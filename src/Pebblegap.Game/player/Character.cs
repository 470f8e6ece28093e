using System.Numerics;
using Managers;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Scenes;

namespace Tools
{
    /// <summary>
    /// The runner: moves itself right by speed × physics step while the physics world moves it up and down;
    /// checks the ground, jumps, double-jumps, slides, and drives its animator.
    /// </summary>
    public class Character : BaseBehaviour
    {
        protected static readonly int RunAnimation = AnimatorParameters.Id(AnimatorNames.Run);
        protected static readonly int JumpAnimation = AnimatorParameters.Id(AnimatorNames.Jump);
        protected static readonly int DoubleJumpAnimation = AnimatorParameters.Id(AnimatorNames.DoubleJump);
        protected static readonly int DieAnimation = AnimatorParameters.Id(AnimatorNames.Die);
        protected static readonly int SlideAnimation = AnimatorParameters.Id(AnimatorNames.Slide);

        private const float GroundCheckDistance = 0.1f;
        private static readonly Vector2 Down = new(0, -1);

        public VectorVariable CurrentPosition = null!;
        public FloatVariable JumpPower = null!;
        public FloatVariable DoubleJumpPower = null!;
        public FloatVariable StartingSpeed = null!;
        public FloatVariable SpeedIncrement = null!;
        public FloatVariable MAXSpeed = null!;
        public IntVariable MAXJumpCount = null!;
        public FloatVariable Speed = null!;
        public FloatVariable SlideTime = null!;
        public BooleanVariable IsSliding = null!;
        public int WhatIsGround;

        public bool IsGrounded { get; private set; }

        private Vector3 _startPosition;
        protected Animator _animator = null!;
        public RigidBody2D RigidBody = null!;
        public SoundManager SoundManager = null!;
        private SpriteRenderer? _mainSprite;
        private float _slideTimer;
        private BoxCollider2D _boxCollider = null!;
        public GameManager GameManager = null!;

        public bool IsSimulating { get; private set; }

        /// <summary>Presses since the last jump from the ground, which counts as 1.</summary>
        public int JumpCount { get; private set; }

        private PhysicsManager _physicsManager = null!;
        private PhysicsWorld _world = null!;

        // Death is final for this character: a resume after a pause must not raise it.
        private bool _isDead;

        protected override void OnCreated()
        {
            _physicsManager = PhysicsManager.Instance;
            _world = CachedObject.Scene.Physics;
            GameManager = GameManager.Instance;
            _mainSprite = CachedObject.GetComponentInChildren<SpriteRenderer>();
            CachedTransform.Rotation = 0;
        }

        public void Initialize()
        {
            RigidBody = CachedObject.GetComponent<RigidBody2D>()!;
            _animator = CachedObject.GetComponent<Animator>()!;
            _boxCollider = CachedObject.GetComponent<BoxCollider2D>()!;
            SoundManager = SoundManager.Instance;
            // A player that starts in the air cannot jump until it has jumped from the ground.
            JumpCount = MAXJumpCount.Value;
            CurrentPosition.Value = CachedTransform.Position;
        }

        public void SetStart(Vector3 startPosition) => _startPosition = startPosition;

        public void Reset() => CachedTransform.Position = _startPosition;

        public void Run()
        {
            // Resuming lets a paused clip go on, a death clip included (its end ends the run).
            _animator.Speed = 1;
            if (_isDead) return;
            if (_mainSprite != null) _mainSprite.Visible = true;
            IsSimulating = true;
            _animator.SetBool(RunAnimation, true);
        }

        public void Stop()
        {
            IsSimulating = false;
            // Hold the pose under a pause: a death clip that played on would end the run from the pause panel.
            _animator.Speed = 0;
            _animator.SetBool(SlideAnimation, false);
            _animator.SetBool(JumpAnimation, false);
            _animator.SetBool(DoubleJumpAnimation, false);
            _animator.SetBool(RunAnimation, false);
        }

        protected override void EveryFrame()
        {
            if (!IsSimulating) return;
            float dt = _physicsManager.DeltaTime;
            IsGrounded = CheckGround();
            CalculateSpeed(dt);
            Translate(dt);
        }

        protected virtual void CalculateSpeed(float deltaTime)
        {
        }

        private void Translate(float deltaTime)
        {
            float step = Speed.Value * deltaTime;
            CachedTransform.Translate(step, 0);
            CurrentPosition.Value = CachedTransform.Position;
        }

        private bool CheckGround()
        {
            var bounds = _boxCollider.WorldBounds;
            return _world.BoxCast(bounds.Center, bounds.Size, 0, Down, GroundCheckDistance, WhatIsGround, out _);
        }

        protected virtual void Jump(float power)
        {
            RigidBody.Velocity = new Vector2(RigidBody.Velocity.X, power);
        }

        public void OnJumpPressed()
        {
            if (!IsSimulating) return;
            IsSliding.Value = false;
            _animator.SetBool(SlideAnimation, false);
            if (IsGrounded)
            {
                JumpCount = 1;
                Jump(JumpPower.Value);
            }
            else
            {
                // Counted also when refused, so a third press keeps the double-jump pose.
                JumpCount++;
                if (JumpCount <= MAXJumpCount.Value) Jump(DoubleJumpPower.Value);
            }
            if (JumpCount < 2)
            {
                _animator.SetBool(JumpAnimation, true);
                _animator.SetBool(DoubleJumpAnimation, false);
            }
            else
            {
                _animator.SetBool(DoubleJumpAnimation, true);
                _animator.SetBool(JumpAnimation, false);
            }
        }

        /// <summary>A new left-half touch; it does not look at whether the character runs.</summary>
        public virtual void OnSlideStarted()
        {
            _slideTimer = SlideTime.Value;
            IsSliding.Value = true;
        }

        public void OnSlidePressed()
        {
            if (!IsSimulating) return;
            _animator.SetBool(JumpAnimation, false);
            _animator.SetBool(DoubleJumpAnimation, false);
            if (IsSliding.Value)
            {
                // Slide time runs down on the ground only, by the plain frame time.
                if (IsGrounded) _slideTimer -= Runtime.Time.DeltaTime;
                if (_slideTimer > 0)
                {
                    _animator.SetBool(SlideAnimation, true);
                    return;
                }
                IsSliding.Value = false;
            }
            OnNoInput();
        }

        public void OnNoInput()
        {
            IsSliding.Value = false;
            _animator.SetBool(SlideAnimation, false);
            _animator.SetBool(JumpAnimation, !IsGrounded && JumpCount == 1);
            _animator.SetBool(DoubleJumpAnimation, !IsGrounded && JumpCount > 1);
        }

        public virtual void Die()
        {
            if (!IsSimulating) return;
            IsSimulating = false;
            _isDead = true;
            RigidBody.Velocity = Vector2.Zero;
            _animator.SetBool(JumpAnimation, false);
            _animator.SetBool(DoubleJumpAnimation, false);
            _animator.SetBool(RunAnimation, false);
            _animator.SetBool(DieAnimation, true);
        }
    }
}
