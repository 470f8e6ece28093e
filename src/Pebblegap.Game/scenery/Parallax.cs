/*
 * Places the copy at its start x plus a share of the camera's x after each frame, but only between
 * Enable and the next Reset. _startPos moves on with each jump, while _initialPosition keeps the
 * place from creation for Reset to return to. Listeners of OnStartPositionChange hear of both
 * jumps and resets.
 */
using System.Numerics;
using Managers;
using Pebblegap.Engine.Scenes;

namespace Tools
{
    /// <summary>A background copy that follows a fraction of the camera's x and jumps two lengths ahead once it is left behind.</summary>
    public class Parallax : BaseBehaviour
    {
        public float ParallaxEffect;
        public float Length;
        public GameEvent OnStartPositionChange = new();
        private Transform _cameraTransform = null!;
        private Vector3 _initialPosition;
        private bool _isActive;
        private Vector3 _startPos;

        protected override void OnCreated()
        {
            _isActive = false;
            _startPos = _initialPosition = CachedTransform.Position;
            _cameraTransform = CameraManager.Instance.CachedTransform;
        }

        protected override void AfterFrame()
        {
            if (!_isActive) return;
            float c = _cameraTransform.Position.X;
            float dist = c * ParallaxEffect;
            // temp minus the start x is how far the camera is ahead of the copy: with effect 0.5
            // and start -6.5, a camera at 27 gives 13.5 + 6.5 = 20.
            float temp = c * (1 - ParallaxEffect);
            var transform = CachedTransform;
            var p = transform.Position;
            transform.Position = new Vector3(_startPos.X + dist, p.Y, p.Z);
            if (temp > _startPos.X + Length)
            {
                // The pair is two lengths long, so this step puts the copy right ahead of the
                // other; the transform follows on the next AfterFrame.
                _startPos.X += 2 * Length;
                OnStartPositionChange.Invoke();
            }
        }

        public void Reset()
        {
            CachedTransform.Position = _initialPosition;
            _isActive = false;
            _startPos = _initialPosition;
            OnStartPositionChange.Invoke();
        }

        public void Enable() => _isActive = true;

        internal float StartX => _startPos.X;
        internal bool IsActive => _isActive;
    }
}
