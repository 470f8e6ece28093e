/*
 * Moves the camera with the player in AfterFrame while IsRunning is true, then plays the sound
 * mark at the head of the queue if the view has reached it. SetPlayer has to come before Reset and
 * before the first running frame, since both read the player's position. Reset also switches the
 * background layers off, so Enable must follow it to start them again.
 */
using System.Numerics;
using Pebblegap.Engine.Rendering;

namespace Managers
{
    /// <summary>Keeps the camera a fixed distance ahead of the runner, and plays queued sounds as the view reaches them.</summary>
    public class CameraManager : MonoSingleton<CameraManager>
    {
        public float OffsetX = 7;
        public BooleanVariable IsRunning = null!;
        private Vector3 _initialPosition;
        private PlayerController _playerTransform = null!;
        private BackgroundManager _backgroundManager = null!;
        /// <summary>
        /// Only the head is looked at, one mark a frame, so marks must be queued in rising x; a
        /// nearer mark behind a farther one plays late.
        /// </summary>
        public Queue<SoundMark> SoundMarks = null!;
        private SoundManager _soundManager = null!;
        private Camera _camera = null!;
        private float _cameraHeight;
        private float _cameraWidth;

        protected override void OnCreated()
        {
            _initialPosition = CachedTransform.Position;
            _backgroundManager = CachedObject.Scene.FindFirst<BackgroundManager>()!;
            _camera = GetComponent<Camera>()!;
            _soundManager = SoundManager.Instance;
            SoundMarks = new Queue<SoundMark>(16);
        }

        protected override void AfterFrame()
        {
            if (!IsRunning.Value) return;
            Translate();
            CheckSoundMark();
        }

        private void Translate()
        {
            var transform = CachedTransform;
            var p = transform.Position;
            transform.Position = new Vector3(_playerTransform.CachedTransform.Position.X + OffsetX, p.Y, p.Z);
        }

        public void Reset()
        {
            // X comes from where the player stands now, so the player has to be moved back before
            // this runs.
            CachedTransform.Position = new Vector3(_playerTransform.CachedTransform.Position.X + OffsetX, _initialPosition.Y, _initialPosition.Z);
            // Marks left from the last run lie far ahead of the new start and would hold up every new one.
            SoundMarks.Clear();
            _backgroundManager.Reset();
        }

        public void SetPlayer(PlayerController player) => _playerTransform = player;

        public void Enable()
        {
            _backgroundManager.Enable();
            // OrthographicSize is half the view's height: size 5 gives height 10, and a 1600 by
            // 800 screen gives width 20. Until this runs the width is 0 and the right border is
            // the camera's own x.
            _cameraHeight = 2 * _camera.OrthographicSize;
            _cameraWidth = _cameraHeight * (float)Runtime.Display.ScreenWidth / (float)Runtime.Display.ScreenHeight;
        }

        private float GetCameraRightBorder() => CachedTransform.Position.X + _cameraWidth / 2;

        private void CheckSoundMark()
        {
            if (SoundMarks.Count == 0) return;
            var mark = SoundMarks.Peek();
            if (GetCameraRightBorder() < mark.x) return;
            _soundManager.PlayEffect(mark.sound);
            SoundMarks.Dequeue();
        }

        internal float RightBorder => GetCameraRightBorder();
        internal float ViewWidth => _cameraWidth;
        internal float ViewHeight => _cameraHeight;
    }
}
