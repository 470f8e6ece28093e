using Managers;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>
    /// The game scene: each subsystem sets up its own part, in the order below. Creation runs in the order components
    /// are added, and every-frame callbacks run in that order too, so the order here is part of how the game plays.
    /// </summary>
    public static class GameScene
    {
        public static void Compose(Scene scene)
        {
            var runtime = scene.Runtime;

            // Sound first: music can start as soon as the game manager enters the menu.
            var soundObject = SoundComposer.ComposeSources(scene, out var music, out var effects);
            // Scores before the game manager: its creation resets and loads the score record through the score manager.
            ScoresComposer.Compose(scene);
            var game = CoreComposer.ComposeGameManager(scene);

            // Input before physics: a jump pressed in a frame leaves the ground in that frame's step.
            new SceneObject("Input Manager", scene).AddComponent<InputManager>();
            new SceneObject("Physics Manager", scene).AddComponent<PhysicsManager>().IsRunning = runtime.Assets.Get<BooleanVariable>(AssetNames.IsRunning);
            new SceneObject("Pause Manager", scene).AddComponent<PauseManager>();
            new SceneObject("Ads Manager", scene).AddComponent<MobileAdsManager>();
            SoundComposer.ComposeManager(runtime, soundObject, music, effects);

            // Which layers touch is set before the first collider exists.
            CoreComposer.SetLayerCollisions(scene.Physics);
            SceneryComposer.Compose(scene);
            WorldComposer.Compose(scene);
            game.IntroText = InterfaceComposer.ComposeGame(scene);
            Pebblegap.Replays.ReplaysComposer.Compose(scene, game);

            // The run position is the game manager's x: riding on the camera, it advances with the runner.
            var camera = scene.FindFirst<Camera>();
            if (camera != null) game.CachedObject.Transform.SetParent(camera.Transform, worldPositionStays: false);
        }
    }
}
