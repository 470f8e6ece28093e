using System.Numerics;
using Managers;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>Sets up the game scene's hub: the game manager with the runner's template and start point, and which physics layers touch.</summary>
    public static class CoreComposer
    {
        public const string SettingsFile = "game.json";

        /// <summary>The player's start point and the game manager (its creation callback, which enters the main menu, runs once the scene is composed).</summary>
        public static GameManager ComposeGameManager(Scene scene)
        {
            var runtime = scene.Runtime;
            var assets = runtime.Assets;
            var settings = assets.ReadJson<GameSettings>(SettingsFile);

            var playerStart = new SceneObject("Player Start", scene);
            playerStart.Transform.Position = settings.PlayerStart;

            var gameObject = new SceneObject("Game Manager", scene);
            var game = gameObject.AddComponent<GameManager>();
            game.PlayerTemplate = PlayerTemplate.Create(runtime);
            game.PlayerStart = playerStart.Transform;
            game.IsRunning = assets.Get<BooleanVariable>(AssetNames.IsRunning);
            game.ScoreContainer = assets.Get<ScoreContainer>(AssetNames.ScoreContainer);
            return game;
        }

        /// <summary>
        /// The runner stands on the ground, meets obstacles, pickups and bottles; bottles land on the ground and hit houses.
        /// Nothing else touches: obstacles and pickups ignore the ground and each other, houses see only bottles.
        /// </summary>
        public static void SetLayerCollisions(PhysicsWorld world)
        {
            for (int a = Layers.Ground; a <= Layers.Cloud; a++)
                for (int b = Layers.Ground; b <= Layers.Cloud; b++)
                    world.SetLayerCollision(a, b, false);
            world.SetLayerCollision(Layers.Ground, Layers.Player, true);
            world.SetLayerCollision(Layers.Ground, Layers.Bottle, true);
            world.SetLayerCollision(Layers.Player, Layers.Obstacle, true);
            world.SetLayerCollision(Layers.Player, Layers.Pickup, true);
            world.SetLayerCollision(Layers.Player, Layers.Bottle, true);
            world.SetLayerCollision(Layers.Bottle, Layers.House, true);
        }
    }

    public sealed class GameSettings
    {
        public Vector3 PlayerStart;
    }
}
