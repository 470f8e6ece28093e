using Managers;
using Pebblegap.Engine.Physics;
using Pebblegap.Scenes;

namespace Entity
{
    /// <summary>
    /// Costs the player a life once per use, and announces itself when the camera reaches it; one the runner gets past
    /// untouched counts as passed in the run's stats.
    /// </summary>
    public class Obstacle : Spawnable, IFactoryInitializable
    {
        public SoundType AriseSound;

        /// <summary>The runner's position; null leaves passing uncounted.</summary>
        public VectorVariable? PlayerPosition;

        /// <summary>How far behind the runner's middle an obstacle's middle must be to count as passed.</summary>
        public float PassedDistance = 1.5f;

        private bool _isActivated;
        private bool _isPassed;
        private CameraManager _cameraManager = null!;
        private StatsManager? _stats;


        public void FactoryInitialize(FactoryItem item)
        {
            _cameraManager = CameraManager.Instance;
            _stats = StatsManager.Instance;
            item.OnPutBack.AddListener(OnPutBack);
            item.OnGet.AddListener(OnGet);
        }

        protected override void OnTriggerContact(Collider other)
        {
            if (_isActivated || other.Tag != Tags.Player) return;
            GameManager.PlayerCollision(CachedObject.Name);
            _isActivated = true;
        }

        protected override void EveryFrame()
        {
            if (_isPassed || _isActivated || PlayerPosition == null) return;
            if (Transform.Position.X < PlayerPosition.Value.X - PassedDistance)
            {
                _isPassed = true;
                _stats?.NoteObstaclePassed();
            }
        }

        private void OnPutBack()
        {
            _isActivated = false;
            _isPassed = false;
        }

        // The arise sound plays when the camera's right border reaches the spawn x, i.e. when the obstacle comes into view.
        private void OnGet(float positionX)
        {
            if (AriseSound == SoundType.None) return;
            _cameraManager.SoundMarks.Enqueue(new SoundMark(positionX, AriseSound));
        }
    }
}
