using Managers;

namespace Entity
{
    /// <summary>Starts with the easy pools, adds the hard ones after a delay, and widens the choice with the distance run.</summary>
    public class ObstacleSpawner : Spawner
    {
        public float HardObstaclesSpawnDelay;

        /// <summary>World units past the intro's end before any kind but the first (in name order) can come.</summary>
        public int KindsAfter = 75;

        /// <summary>Then one more kind in the choice per this many units of run position.</summary>
        public int KindEvery = 35;
        public SpawnFactory[] EasyObstaclesFactories = Array.Empty<SpawnFactory>();
        private SpawnManager _spawnManager = null!;
        private bool _spawnHardObstacles;

        /// <summary>Once the hard obstacles are in the choice they stay in it, run after run.</summary>
        internal bool HardObstaclesUnlocked
        {
            get => _spawnHardObstacles;
            set => _spawnHardObstacles = value;
        }

        protected override void OnCreated()
        {
            Initialize();
            _spawnManager = SpawnManager.Instance;
            int easy = 0;
            for (int i = 0; i < Factories.Length; i++)
                if (Factories[i].Priority == 0) easy++;
            EasyObstaclesFactories = new SpawnFactory[easy];
            easy = 0;
            for (int i = 0; i < Factories.Length; i++)
                if (Factories[i].Priority == 0) EasyObstaclesFactories[easy++] = Factories[i];
            SortByName(EasyObstaclesFactories);
        }

        public override Spawnable? SpawnAtX(int positionX)
        {
            if (!_spawnHardObstacles)
                _spawnHardObstacles = Runtime.Time.Time - _spawnManager.StopIntroTime > HardObstaclesSpawnDelay;

            var source = _spawnHardObstacles ? Factories : EasyObstaclesFactories;
            if (source.Length == 0) return null;

            int index = 0;
            if (_spawnManager.StopIntroPosition + KindsAfter < positionX)
            {
                int max = Math.Min(positionX / KindEvery, source.Length);
                if (max >= 2)
                {
                    index = Runtime.Random.Range(0, max);
                    if (index == CurrentFactoryIndex) index = (index + 1) % max;
                }
                else
                {
                    index = max;
                }
            }

            CurrentFactoryIndex = index;
            if (index == source.Length) index -= 1;
            return source[index].GetItem(CachedObject, positionX);
        }
    }
}
