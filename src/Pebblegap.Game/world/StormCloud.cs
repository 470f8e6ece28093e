using Managers;
using Pebblegap.Engine.Scenes;

namespace Entity
{
    /// <summary>Drops one bottle per use once the player comes within <see cref="SpawnBottleDistance"/>.</summary>
    public class StormCloud : Component, IFactoryInitializable
    {
        public VectorVariable PlayerPosition = null!;
        public float SpawnBottleDistance = 15;

        /// <summary>How far above the cloud's centre its bottle appears.</summary>
        public float BottleDropY = 1;
        private bool _bottleSpawned;
        private SpawnManager _spawnManager = null!;

        public void FactoryInitialize(FactoryItem item)
        {
            _spawnManager = SpawnManager.Instance;
            item.OnPutBack.AddListener(OnPutBack);
        }

        /// <summary>Safe to call every frame: does nothing until the player is near, and nothing after the drop.</summary>
        public void SpawnBottle()
        {
            if (_bottleSpawned) return;
            var position = Transform.Position;
            if (position.X - PlayerPosition.Value.X > SpawnBottleDistance) return;
            var item = _spawnManager.Bottle.SpawnAt(position.X, position.Y + BottleDropY)!;
            item.CachedTransform.Rotate(Runtime.Random.Range(0, 359));
            _bottleSpawned = true;
        }

        private void OnPutBack() => _bottleSpawned = false;
    }
}
