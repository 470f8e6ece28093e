using Entity;
using GUI;
using Managers;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Replays
{
    /// <summary>
    /// What a run takes over from the runs before it in the same scene, written into its replay's header and put back
    /// into a freshly loaded scene before the replay starts it: whether the intro and the control hints play, the HUD's
    /// refresh counter (the shot button shows at its refresh), the last frame's smoothed frame time (half of the first
    /// physics step), whether the hard obstacles are
    /// in the choice already, the spawners' last choices and counters, and the pools' sizes (a pool that ran dry grew).
    /// and which pooled items have been out (they run from the frame they are handed out, new ones from the frame after).
    /// The pooled items themselves start every run as they were made.
    /// </summary>
    internal static class RunCarry
    {
        public const string Intro = "intro";
        public const string HardObstacles = "hard_obstacles";
        public const string SpawnFrame = "spawn_frame";
        public const string LifeHeight = "life_height";
        public const string HudFrame = "hud_frame";
        public const string Hints = "hints";
        public const string PhysicsStep = "physics_last_dt";

        public static void Capture(GameManager game, ReplayHeader header)
        {
            var spawn = SpawnManager.Instance;
            header.SetInherited(Intro, game.IntroPending ? 1 : 0);
            header.SetInherited(HardObstacles, spawn.Obstacles is ObstacleSpawner { HardObstaclesUnlocked: true } ? 1 : 0);
            header.SetInherited(SpawnFrame, spawn.SpawnFrame);
            if (spawn.Life is BoostSpawner life) header.SetInherited(LifeHeight, life.LastPositionIndex);
            header.SetInherited(PhysicsStep, BitConverter.SingleToInt32Bits(PhysicsManager.Instance.LastDeltaTime));
            var hud = GUIManager.Instance.HudPanel;
            header.SetInherited(HudFrame, hud.RefreshFrame);
            header.SetInherited(Hints, hud.HintsPending ? 1 : 0);
            foreach (var spawner in Spawners(spawn))
            {
                header.SetInherited(Key(spawner), spawner.LastFactoryIndex);
                foreach (var pool in spawner.Pools)
                {
                    header.SetInherited(Key(pool), pool.Count);
                    // Which items have been out: those run their callbacks from the frame they are next handed out.
                    long started = 0;
                    for (int i = 0; i < pool.Count && i < 63; i++)
                        if (pool.HasBeenOut(i)) started |= 1L << i;
                    header.SetInherited(StartedKey(pool), started);
                }
            }
        }

        /// <summary>A pool holds at most this many fills of its initial amount: a pool grows only while all of it is out at once.</summary>
        public const int MaxPoolFills = 8;

        /// <summary>The longest frame time a header may carry for the physics step (the clock caps a frame at 0.1 s).</summary>
        private const float MaxStep = 1f;

        /// <summary>
        /// Refuses a header carrying state this scene could never have reached, before anything is put back or made: each
        /// number is checked as the 64-bit value it was stored as, so nothing wraps when narrowed.
        /// </summary>
        public static void Check(ReplayHeader header)
        {
            var spawn = SpawnManager.Instance;
            Within(header, SpawnFrame, 0, int.MaxValue);
            if (spawn.Life is BoostSpawner) Within(header, LifeHeight, 0, BoostSpawner.Heights - 1);
            Within(header, HudFrame, 0, int.MaxValue);
            long step = Within(header, PhysicsStep, int.MinValue, int.MaxValue);
            float last = BitConverter.Int32BitsToSingle((int)step);
            if (!(last >= 0 && last <= MaxStep)) throw Corrupt($"{PhysicsStep} is {last}, not a frame time");
            foreach (var spawner in Spawners(spawn))
            {
                Within(header, Key(spawner), 0, spawner.Pools.Count);
                foreach (var pool in spawner.Pools)
                    Within(header, Key(pool), 0, (long)Math.Max(1, pool.InitialAmount) * MaxPoolFills);
            }
        }

        /// <summary>Checks the header (<see cref="Check"/>), then puts its state back into a freshly loaded game scene.</summary>
        public static void Restore(GameManager game, ReplayHeader header)
        {
            Check(header);
            var spawn = SpawnManager.Instance;
            game.IntroPending = header.GetInherited(Intro, 1) != 0;
            if (spawn.Obstacles is ObstacleSpawner obstacles) obstacles.HardObstaclesUnlocked = header.GetInherited(HardObstacles) != 0;
            spawn.SpawnFrame = (int)header.GetInherited(SpawnFrame);
            if (spawn.Life is BoostSpawner life) life.LastPositionIndex = (int)header.GetInherited(LifeHeight);
            PhysicsManager.Instance.LastDeltaTime = BitConverter.Int32BitsToSingle((int)header.GetInherited(PhysicsStep));
            var hud = GUIManager.Instance.HudPanel;
            hud.RefreshFrame = (int)header.GetInherited(HudFrame);
            hud.HintsPending = header.GetInherited(Hints, 1) != 0;
            foreach (var spawner in Spawners(spawn))
            {
                spawner.LastFactoryIndex = (int)header.GetInherited(Key(spawner));
                foreach (var pool in spawner.Pools)
                {
                    pool.GrowTo((int)header.GetInherited(Key(pool), pool.Count));
                    long started = header.GetInherited(StartedKey(pool));
                    for (int i = 0; i < pool.Count && i < 63; i++)
                        if ((started & (1L << i)) != 0 && !pool.HasBeenOut(i)) pool.StartItem(i);
                }
            }
        }

        private static long Within(ReplayHeader header, string key, long min, long max)
        {
            long value = header.GetInherited(key);
            if (value < min || value > max) throw Corrupt($"{key} is {value}, outside {min} to {max}");
            return value;
        }

        private static ReplayFormatException Corrupt(string why) => new(ReplayProblem.Corrupt, "the replay is corrupt: header: " + why);

        private static IEnumerable<Spawner> Spawners(SpawnManager spawn)
        {
            yield return spawn.Obstacles;
            yield return spawn.Life;
            yield return spawn.Bottle;
        }

        private static string Key(Spawner spawner) => "last_pool." + spawner.CachedObject.Name;
        private static string Key(SpawnFactory pool) => "pool." + pool.CachedObject.Name;
        private static string StartedKey(SpawnFactory pool) => "started." + pool.CachedObject.Name;
    }
}
