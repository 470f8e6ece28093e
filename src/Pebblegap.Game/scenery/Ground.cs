/*
 * Keeps the floor under the player by moving pieces from the back of the row to the front.
 * SetPlayerTransform both hands over the player and starts the checks, Stop ends them, and Reset
 * restores only the position, so it neither starts nor stops a piece.
 */
using System.Numerics;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;
using Tools;

namespace Entity
{
    /// <summary>One of four equal ground pieces; the piece that falls two widths behind the player jumps to the front of the row.</summary>
    public class Ground : BaseBehaviour
    {
        private float _width;
        private Transform? _player;
        private bool _isRunnig;
        private Vector3 _startPosition;

        protected override void OnCreated()
        {
            _startPosition = CachedTransform.Position;
            _width = GetComponent<BoxCollider2D>()!.Size.X;
        }

        protected override void EveryFrame()
        {
            if (!_isRunnig || _player == null || !_player.SceneObject.IsAlive) return;
            var transform = CachedTransform;
            // With width 12, the piece at -12 jumps once the player passes 12 and lands at 36,
            // where the piece at 24 ends.
            if (transform.Position.X + 2 * _width < _player.Position.X)
                transform.Translate(new Vector3(4 * _width, 0, 0));
        }

        public void SetPlayerTransform(Transform player)
        {
            _player = player;
            _isRunnig = true;
        }

        public void Reset() => CachedTransform.Position = _startPosition;

        public void Stop() => _isRunnig = false;
    }
}
