/*
 * Builds the spawn manager and, below it, one object each for obstacles, lives and bottles, with a
 * child object per pool. The numbers come from a JSON settings file, the shared game variables
 * from the assets, and WorldTemplates turns each settings entry into the template its pool copies.
 * Nothing is spawned here: the pools fill themselves before their first frame, and SpawnManager
 * asks the spawners for items during the run. The settings classes at the end carry the default
 * values and are only read while composing.
 */
using System.Numerics;
using Entity;
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>Builds the world of the game scene: the spawners with their pools (the scenery is scenery/'s).</summary>
    public static class WorldComposer
    {
        public const string SettingsFile = "world.json";

        /// <summary>The spawn manager, its obstacle, life and bottle spawners and their pools.</summary>
        public static void Compose(Scene scene)
        {
            var runtime = scene.Runtime;
            var settings = runtime.Assets.ReadJson<WorldSettings>(SettingsFile);
            ComposeSpawners(scene, runtime, settings);
        }

        private static void ComposeSpawners(Scene scene, Runtime runtime, WorldSettings settings)
        {
            var assets = runtime.Assets;
            var spawning = settings.Spawning;
            var managerObject = new SceneObject("Spawn Manager", scene);
            var manager = managerObject.AddComponent<SpawnManager>();
            manager.StartSpawnDistance = assets.Get<IntVariable>(AssetNames.StartSpawnDistance);
            manager.MinSpawnDistance = assets.Get<IntVariable>(AssetNames.MinSpawnDistance);
            manager.DecreaseAmount = assets.Get<FloatVariable>(AssetNames.DecreaseAmount);
            manager.IsRunning = assets.Get<BooleanVariable>(AssetNames.IsRunning);
            manager.ScoreContainer = assets.Get<ScoreContainer>(AssetNames.ScoreContainer);

            var obstaclesObject = new SceneObject("Obstacles", managerObject);
            // The spawner collects and sorts the pools below it in OnCreated, and reads their
            // priorities there, so the pools and their priorities have to be in place before that
            // callback runs.
            var obstacles = obstaclesObject.AddComponent<ObstacleSpawner>();
            obstacles.HardObstaclesSpawnDelay = spawning.HardObstaclesSpawnDelay;
            obstacles.KindsAfter = spawning.KindsAfter;
            // The spawner divides the spawn position by this to get the number of kinds. Zero
            // would make that division throw, and a negative value would lead to a negative pool
            // index.
            obstacles.KindEvery = Math.Max(1, spawning.KindEvery);
            manager.LifeChance = spawning.LifeChance;
            for (int i = 0; i < settings.Obstacles.Length; i++)
            {
                var obstacle = settings.Obstacles[i];
                // The name is also the sort key that decides how early a kind joins the choice.
                // The order is ordinal, so "Rock 10" comes before "Rock 2".
                AddPool(obstaclesObject, obstacle.Name, obstacle.PoolSize, obstacle.Priority, WorldTemplates.Obstacle(runtime, obstacle, spawning));
            }

            var livesObject = new SceneObject("Lives", managerObject);
            // Handing out an item changes only its x, and the life template sets no height of its
            // own, so the height of a life comes from this object.
            livesObject.Transform.LocalPosition = new Vector3(0, spawning.LifeSpawnerY, 0);
            var lives = livesObject.AddComponent<BoostSpawner>();
            AddPool(livesObject, settings.Life.Name, settings.Life.PoolSize, 0, WorldTemplates.ExtraLife(runtime, settings.Life));

            var bottlesObject = new SceneObject("Bottles", managerObject);
            var bottles = bottlesObject.AddComponent<BottleSpawner>();
            bottles.PlayerPosition = assets.Get<VectorVariable>(AssetNames.PlayerPosition);
            bottles.BottleStartPosX = spawning.BottleStartPosX;
            bottles.BottleStartPosY = spawning.BottleStartPosY;
            AddPool(bottlesObject, settings.Bottle.Name, settings.Bottle.PoolSize, 0, WorldTemplates.Bottle(runtime, settings.Bottle));

            // SpawnManager uses all three without a null check, in Reset and when it spawns, so
            // they must be set before the first of those calls.
            manager.Obstacles = obstacles;
            manager.Life = lives;
            manager.Bottle = bottles;
        }

        private static SpawnFactory AddPool(SceneObject spawner, string name, int size, int priority, Template template)
        {
            // Being a child of the spawner's object is what lets the spawner find the pool.
            var pool = new SceneObject(name, spawner).AddComponent<SpawnFactory>();
            // The size of each fill, not a limit: a pool of 5 that runs dry makes 5 more and holds
            // 10. Below 1 the pool warns and makes 1 per fill.
            pool.InitialAmount = size;
            pool.Priority = priority;
            pool.Template = template;
            return pool;
        }
    }

    public sealed class WorldSettings
    {
        public SpawningSettings Spawning = new();
        public ObstacleSettings[] Obstacles = Array.Empty<ObstacleSettings>();
        public LifeSettings Life = new();
        public BottleSettings Bottle = new();
    }

    public sealed class SpawningSettings
    {
        /// <summary>
        /// Counted in game time from the end of the intro or the last reset; until it has passed,
        /// only pools with priority 0 are chosen from.
        /// </summary>
        public float HardObstaclesSpawnDelay = 45;
        public float LifeSpawnerY;
        public float BottleStartPosX = 1;
        public float BottleStartPosY = 1.7f;
        /// <summary>
        /// With 15, a cloud at x 100 drops its bottle once the player has reached x 85.
        /// </summary>
        public float SpawnBottleDistance = 15;
        public int KindsAfter = 75;
        /// <summary>
        /// With 35, a spawn at x 120 gives 120 / 35 = 3, a choice among the first three pools in
        /// name order, if there are that many.
        /// </summary>
        public int KindEvery = 35;
        public int LifeChance = 10;
        public float BottleDropY = 1;
    }

    public sealed class ObstacleSettings
    {
        public string Name = "";
        public string[] Frames = Array.Empty<string>();
        public float FramesPerSecond = 4;
        public int Priority;
        public int PoolSize = 5;
        public float Y;
        public Vector2 ColliderSize = Vector2.One;
        public Vector2 ColliderOffset;
        /// <summary>
        /// Has to match a SoundType name including its case; a name that does not parse is logged
        /// and leaves the obstacle silent.
        /// </summary>
        public string AriseSound = "None";
        /// <summary>
        /// Zero or less builds the obstacle without a Movable, so it stands still and MovingSpeed
        /// has no effect.
        /// </summary>
        public float MovingDistance;
        public float MovingSpeed = 2;
        public float RotationSpeed;
        public bool StormCloud;
        public float PutBackDistance = 25;
        public int SortOrder;
    }

    public sealed class LifeSettings
    {
        public string Name = "Heart";
        public string Sprite = "heart";
        public int PoolSize = 2;
        public Vector2 ColliderSize = Vector2.One;
        public float RotationSpeed;
        public float PutBackDistance = 25;
        public int SortOrder;
    }

    public sealed class BottleSettings
    {
        public string Name = "Bottle";
        public string Sprite = "bottle";
        public string BrokenSprite = "bottle_broken";
        public int PoolSize = 6;
        public Vector2 ColliderSize = new(0.3f, 0.55f);
        public float Mass = 1;
        public float GravityScale = 1;
        public float RotationSpeed = 720;
        // Share of the throw impulse taken away at the runner's top speed.
        public float MaxAccelerationCoeffcient = 0.21f;
        public float PutBackDistance = 25;
        public int SortOrder;
    }
}
