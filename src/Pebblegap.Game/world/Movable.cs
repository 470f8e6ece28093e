using System.Numerics;
using Managers;
using Pebblegap.Engine.Scenes;
using Tools;

namespace Entity
{
    /// <summary>Starts walking towards the runner once the run comes within <see cref="MovingDistance"/>, and never stops after that.</summary>
    public class Movable : BaseBehaviour
    {
        public float MovingDistance = 10;
        public float MovingSpeed = 2;
        private SceneObject _gameManager = null!;
        private bool _isInitialized;
        private bool _isMoving;
        private Vector3 _startPosition;
        public BooleanVariable GameIsRunning = null!;

        /// <summary>A new run: the walker waits again until the run comes near.</summary>
        public void StopWalking() => _isMoving = false;

        protected override void OnEnabled()
        {
            if (!_isInitialized)
            {
                _startPosition = CachedTransform.Position;
                _isInitialized = true;
            }
            _gameManager = GameManager.Instance.CachedObject;
            CachedTransform.Position = _startPosition;
        }

        protected override void EveryFrame()
        {
            if (!GameIsRunning.Value) return;
            var transform = CachedTransform;
            if (_isMoving)
            {
                transform.Position += new Vector3(-1, 0, 0) * (Runtime.Time.DeltaTime * MovingSpeed);
            }
            else if (transform.Position.X - _gameManager.Transform.Position.X <= MovingDistance)
            {
                _isMoving = true;
            }
        }
    }
}
