using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>The tutorial scene: interface only, set up by ui/.</summary>
    public static class TutorialScene
    {
        public static void Compose(Scene scene)
        {
            var ui = TutorialComposer.Widgets(scene);
            // The manager first, so the pages' buttons can call it; it shows the first screen once the scene is built.
            var manager = TutorialComposer.ComposeManager(scene);
            TutorialComposer.ComposeCamera(scene, ui);
            TutorialComposer.ComposePages(scene, ui, manager);
        }
    }
}
