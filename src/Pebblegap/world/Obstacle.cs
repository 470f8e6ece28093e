using Managers;
using Pebblegap.Engine.Physics;
using Pebblegap.Scenes;

namespace Entity
{
    /// <summary>Costs the player a life once per use, and announces itself when the camera reaches it.</summary>
    public class Obstacle : Spawnable, IFactoryInitializable
    {
        public SoundType AriseSound;
        private bool _isActivated;
        private CameraManager _cameraManager = null!;

        public void FactoryInitialize(FactoryItem item)
        {
            _cameraManager = CameraManager.Instance;
            item.OnPutBack.AddListener(OnPutBack);
            item.OnGet.AddListener(OnGet);
        }

        protected override void OnTriggerContact(Collider other)
        {
            if (_isActivated || other.Tag != Tags.Player) return;
            GameManager.PlayerCollision(CachedObject.Name);
            _isActivated = true;
        }

        private void OnPutBack() => _isActivated = false;

        // The arise sound plays when the camera's right border reaches the spawn x, i.e. when the obstacle comes into view.
        private void OnGet(float positionX)
        {
            if (AriseSound == SoundType.None) return;
            _cameraManager.SoundMarks.Enqueue(new SoundMark(positionX, AriseSound));
        }
    }
}
