/*
 * Follows the run position and asks the spawners for an obstacle, and sometimes a life, a fixed
 * distance ahead of it. Initialize has to come before the game runs, because the per-frame step
 * and StopIntro both read the game manager it fetches. An intro holds spawning back until
 * StopIntro, and after that SetActive(true) is needed as well. Each spawn books the position of
 * the next from the current spacing, which is lowered frame by frame to a minimum and goes back to
 * its start value in Initialize, Reset and SetActive.
 */
using Entity;
using Pebblegap.Engine.Time;

namespace Managers
{
    /// <summary>Decides when and where the world ahead of the runner is filled: one obstacle per covered spacing, now and then a life.</summary>
    public class SpawnManager : MonoSingleton<SpawnManager>
    {
        public Spawner Obstacles = null!;
        public Spawner Life = null!;
        public BottleSpawner Bottle = null!;
        public const int SpawnOffsetX = 20;

        /// <summary>With no life held or out, each obstacle brings a life when a roll of 0 to 99 is at most this.</summary>
        public int LifeChance = 10;
        public IntVariable StartSpawnDistance = null!;
        public IntVariable MinSpawnDistance = null!;
        public FloatVariable DecreaseAmount = null!;
        public BooleanVariable IsRunning = null!;
        private float _spawnDistance;
        public ScoreContainer ScoreContainer = null!;
        private GameManager _gameManager = null!;
        private int _lastSpawnPosition;
        private int _nextSpawnPosition;
        private bool _isActive;
        private int _frame;
        private bool _isIntro;

        /// <summary>The rounded run position where the intro ended, minus 18; 0 after a reset.</summary>
        public float StopIntroPosition { get; private set; }

        /// <summary>Game time at the end of the intro or at the last reset.</summary>
        public float StopIntroTime { get; private set; }

        /// <summary>The every-tenth-frame counter, which runs on from run to run.</summary>
        internal int SpawnFrame
        {
            get => _frame;
            set => _frame = value;
        }

        private int SpawnDistanceCeil => Maths.CeilToInt(_spawnDistance);

        internal float SpawnDistance => _spawnDistance;

        public void Initialize(bool isFirstRun)
        {
            _gameManager = GameManager.Instance;
            _spawnDistance = StartSpawnDistance.Value;
            if (isFirstRun)
            {
                // The next spawn position is left alone here, since StopIntro sets it when the
                // intro ends.
                _isIntro = true;
            }
            else
            {
                _isIntro = false;
                _nextSpawnPosition = SpawnDistanceCeil;
            }
        }

        public void Reset()
        {
            _spawnDistance = StartSpawnDistance.Value;
            _lastSpawnPosition = 0;
            _nextSpawnPosition = SpawnDistanceCeil;
            // ObstacleSpawner reads both values, so after a reset it measures KindsAfter from 0
            // and the delay of the hard obstacles from this moment.
            StopIntroPosition = 0;
            StopIntroTime = Runtime.Time.Time;
            Obstacles.Reset();
            Life.Reset();
            Bottle.Reset();
        }

        public new void SetActive(bool isActive)
        {
            _isActive = isActive;
            // Done for either argument, so switching spawning off and on again also gives up the
            // tighter spacing reached so far.
            _spawnDistance = StartSpawnDistance.Value;
        }

        public void StopIntro(bool retry)
        {
            _isIntro = false;
            int position = RunPosition();
            _nextSpawnPosition = position;
            if (!retry)
            {
                // ObstacleSpawner adds KindsAfter to this. An intro ending at 40 gives 22, so with
                // 75 the other kinds can come from spawn x 98 on, which is run position 78.
                StopIntroPosition = position - 18;
                StopIntroTime = Runtime.Time.Time;
            }
        }

        protected override void EveryFrame()
        {
            if (!IsRunning.Value || _gameManager.State != GameState.Game) return;

            _spawnDistance -= DecreaseAmount.Value * Runtime.Time.DeltaTime;
            if (_spawnDistance < MinSpawnDistance.Value) _spawnDistance = MinSpawnDistance.Value;

            _frame += 1;
            if (_frame < 10) return;
            _frame = 0;

            int p = RunPosition();
            if (!ShouldSpawn(p)) return;
            SpawnObstacle(p + SpawnOffsetX);
            if (ScoreContainer.LifeAmount == 0 && !ScoreContainer.LifeIsSpawned)
            {
                int r = Runtime.Random.Range(0, 100);
                // Half a spacing past the obstacle, to land between it and the next one: at
                // position 100 with a spacing of 12.3 the obstacle is at 120 and the life at 120 +
                // 13 / 2 = 126.
                if (r <= LifeChance) SpawnLife(p + SpawnOffsetX + SpawnDistanceCeil / 2);
            }
            _lastSpawnPosition = p;
            _nextSpawnPosition = p + SpawnDistanceCeil;
        }

        private bool ShouldSpawn(int positionX) =>
            !_isIntro && _isActive && positionX != _lastSpawnPosition && positionX >= _nextSpawnPosition;

        private void SpawnObstacle(int playerX) => Obstacles.SpawnAtX(playerX);

        private void SpawnLife(int playerX) => Life.SpawnAtX(playerX);

        private int RunPosition() => Maths.CeilToInt(_gameManager.CachedTransform.Position.X);
    }
}
