using GUI;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>Builds the game scene's interface and the tutorial scene.</summary>
    public static class InterfaceComposer
    {
        /// <summary>Canvas, panels, HUD, reveals and intro texts; returns the intro reveal for the game manager.</summary>
        public static IntroTextReveal ComposeGame(Scene scene)
        {
            var root = new SceneObject("Interface", scene);
            return root.AddComponent<IntroTextReveal>();
        }

        public static void ComposeTutorial(Scene scene) => TutorialScene.Compose(scene);
    }
}
