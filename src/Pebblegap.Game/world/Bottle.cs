using System.Numerics;
using Managers;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;
using Pebblegap.Scenes;
using Tools;

namespace Entity
{
    /// <summary>A bottle: dropped by a storm cloud to be caught, or thrown by the runner to stain a house.</summary>
    public class Bottle : BaseBehaviour, IFactoryInitializable
    {
        public FloatVariable Speed = null!;
        public FloatVariable StartingSpeed = null!;
        public FloatVariable MAXSpeed = null!;
        public FloatVariable ThrowBottleForce = null!;
        public FloatVariable ThrowBottleAngle = null!;
        public float MaxAccelerationCoeffcient = 0.21f;
        public SpriteRenderer SpriteUnbroken = null!;
        public SpriteRenderer SpriteBroken = null!;
        public BooleanVariable HasBottle = null!;
        private bool _isBroken;
        private bool _isThrown;
        private float _speedMaxDelta;
        private FactoryItem _factoryItem = null!;
        private Rotator _rotator = null!;
        private RigidBody2D _rigidbody = null!;
        private float _normalGravityScale;
        private SoundManager _soundManager = null!;

        public void FactoryInitialize(FactoryItem item)
        {
            _factoryItem = item;
            item.OnPutBack.AddListener(OnPutBack);
            _rigidbody = GetComponent<RigidBody2D>()!;
            _rotator = GetComponent<Rotator>()!;
            _normalGravityScale = _rigidbody.GravityScale;
            _speedMaxDelta = MAXSpeed.Value - StartingSpeed.Value;
            _soundManager = SoundManager.Instance;
        }

        public void Throw()
        {
            if (StartingSpeed.Value == 0 || _speedMaxDelta == 0) WarnDegenerateSpeeds();
            float force = CalcShotForce() * CalcAccelerationCoefficient();
            var direction = Transform.RotateZ(Vector3.UnitX, ThrowBottleAngle.Value);
            _rigidbody.AddImpulse(new Vector2(direction.X, direction.Y) * force);
            _rotator.Enabled = true;
            _isThrown = true;
            _soundManager.PlayEffect(SoundType.ThrowBottle);
        }

        // A starting speed of 0 or no speed range (both content data) would divide by zero and make a NaN
        // bottle that never lands: then the plain force, and no damping.
        private float CalcShotForce() =>
            StartingSpeed.Value == 0 ? ThrowBottleForce.Value : Speed.Value * ThrowBottleForce.Value / StartingSpeed.Value;

        private float CalcAccelerationCoefficient() =>
            _speedMaxDelta == 0 ? 1 : 1 - (Speed.Value - StartingSpeed.Value) * MaxAccelerationCoeffcient / _speedMaxDelta;

        /// <summary>Once a runtime: every bottle of the pool shares the same content.</summary>
        private void WarnDegenerateSpeeds()
        {
            if (Runtime.Slots.Get<DegenerateSpeedsWarned>() != null) return;
            Runtime.Slots.Set(new DegenerateSpeedsWarned());
            Pebblegap.Engine.Logging.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Bottle: with a starting speed of {0} and a top speed of {1} a throw cannot follow the speed; thrown {2}.",
                StartingSpeed.Value, MAXSpeed.Value, StartingSpeed.Value == 0 ? "with the plain force" : "undamped"));
        }

        private sealed class DegenerateSpeedsWarned;

        protected override void OnTriggerContact(Collider other)
        {
            if (other.Tag != Tags.House || !_isThrown || _isBroken) return;
            var p = other.SceneObject.GetComponent<House>()!.AddStain();
            SpriteUnbroken.Visible = false;
            SpriteBroken.Visible = true;
            _isBroken = true;
            CachedTransform.Position = p + new Vector3(0, -1, 0);
            _rigidbody.Velocity = new Vector2(Speed.Value * 0.5f, 0);
            _rigidbody.GravityScale = 2;
            _rotator.Enabled = false;
            _soundManager.PlayEffect(SoundType.BreakBottle);
        }

        protected override void OnCollisionContact(Collider other)
        {
            // A thrown bottle, broken or not, ends when it lands.
            if (other.Tag == Tags.Ground && _isThrown)
            {
                _factoryItem.PutBack();
                return;
            }

            if (other.Tag == Tags.Player && !_isThrown)
            {
                if (HasBottle.Value)
                {
                    // Hands full: the bottle hangs where it is until the run leaves it behind.
                    _rigidbody.Simulated = false;
                }
                else
                {
                    _factoryItem.PutBack();
                    HasBottle.Value = true;
                    _soundManager.PlayEffect(SoundType.TakeBottle);
                }
            }
        }

        private void OnPutBack()
        {
            SpriteUnbroken.Visible = true;
            SpriteBroken.Visible = false;
            _rotator.Enabled = false;
            _isBroken = false;
            _isThrown = false;
            _rigidbody.Simulated = true;
            _rigidbody.GravityScale = _normalGravityScale;
            // A reused bottle must not carry the last flight's motion into its next drop or throw.
            _rigidbody.Velocity = Vector2.Zero;
            _rigidbody.AngularVelocity = 0;
            CachedTransform.Rotation = 0;
        }
    }
}
