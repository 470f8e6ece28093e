using System.Numerics;
using Entity;
using Managers;
using Pebblegap.Engine.Scenes;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.World
{
    /// <summary>Shortcuts for the world's tests, played in the real game scene.</summary>
    internal static class WorldPlay
    {
        /// <summary>The menu of a fresh game scene, with its pools filled.</summary>
        public static GameSession Menu()
        {
            var s = GameSession.Start();
            s.Frames(1);
            return s;
        }

        /// <summary>A run that is not the first of the scene, so no intro holds spawning back.</summary>
        public static GameSession Run()
        {
            var s = Menu();
            s.Gui.OnStartGame();
            // The first run's intro goes on by itself; let it end so it cannot touch the run under test.
            var world = s.Scene.Physics;
            world.SetLayerCollision(Pebblegap.Scenes.Layers.Player, Pebblegap.Scenes.Layers.Obstacle, false);
            s.Until(() => !Peek.Field<bool>(s.Spawn, "_isIntro"), 30);
            world.SetLayerCollision(Pebblegap.Scenes.Layers.Player, Pebblegap.Scenes.Layers.Obstacle, true);
            s.Game.SetState(GameState.GameOver);
            s.Gui.OnStartGame();
            s.Frames(1);
            return s;
        }

        /// <summary>A run with nothing laid out but what the test places: the scheduler is switched off.</summary>
        public static GameSession QuietRun()
        {
            var s = Run();
            s.Spawn.Reset();
            s.Spawn.SetActive(false);
            s.Camera.SoundMarks.Clear();
            return s;
        }

        /// <summary>Obstacles stop touching the runner, so a long test run cannot end in a death.</summary>
        public static void Harmless(GameSession s) =>
            s.Scene.Physics.SetLayerCollision(Pebblegap.Scenes.Layers.Player, Pebblegap.Scenes.Layers.Obstacle, false);

        /// <summary>Moves the run position (the game manager rides on the camera) while the camera stands still.</summary>
        public static void RunPositionAt(GameSession s, float x)
        {
            var camera = s.Camera.Transform;
            camera.Position = new Vector3(x, camera.Position.Y, camera.Position.Z);
        }

        public static float RunPosition(GameSession s) => s.Game.Transform.Position.X;

        /// <summary>A pool made during play whose copies are numbered "name 1", "name 2"… in creation order.</summary>
        public static SpawnFactory Pool(GameSession s, string name, int amount, Action<SceneObject>? build = null, SceneObject? parent = null, int priority = 0)
        {
            int made = 0;
            var template = new Template(name, root =>
            {
                root.Name = name + " " + ++made;
                root.AddComponent<FactoryItem>();
                build?.Invoke(root);
            });
            var holder = parent == null ? new SceneObject(name, s.Scene) : new SceneObject(name, parent);
            var pool = holder.AddComponent<SpawnFactory>();
            pool.InitialAmount = amount;
            pool.Template = template;
            pool.Priority = priority;
            return pool;
        }

        public static List<FactoryItem> InUse(GameSession s, string poolName)
        {
            var found = new List<FactoryItem>();
            foreach (var item in s.Scene.FindAll<FactoryItem>(includeInactive: true))
                if (item.IsUsed && item.Factory.SceneObject.Name == poolName) found.Add(item);
            return found;
        }

        public static SpawnFactory ScenePool(GameSession s, string name) =>
            s.Object(name)!.GetComponent<SpawnFactory>()!;
    }
}

namespace Pebblegap.Tests.World
{
    internal static class Peek
    {
        /// <summary>A private field's value, for the few counters a test cannot see from outside.</summary>
        public static T Field<T>(object target, string name)
        {
            var type = target.GetType();
            while (type != null)
            {
                var field = type.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                if (field != null) return (T)field.GetValue(target)!;
                type = type.BaseType;
            }
            throw new MissingFieldException(target.GetType().Name, name);
        }
    }
}
