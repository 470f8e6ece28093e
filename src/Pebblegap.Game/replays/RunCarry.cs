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

        public static void Restore(GameManager game, ReplayHeader header)
        {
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
                    pool.GrowTo((int)Math.Min(header.GetInherited(Key(pool), pool.Count), 10_000));
                    long started = header.GetInherited(StartedKey(pool));
                    for (int i = 0; i < pool.Count && i < 63; i++)
                        if ((started & (1L << i)) != 0 && !pool.HasBeenOut(i)) pool.StartItem(i);
                }
            }
        }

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
