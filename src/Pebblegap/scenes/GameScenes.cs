/*
 * Ties each scene's Compose method to a fixed index, so that other code can load a scene by
 * number, as GUIManager.OnTutorial does with the Tutorial constant.
 */
using Pebblegap.Engine;

namespace Pebblegap.Scenes
{
    /// <summary>The game's three scenes by index: entry, tutorial, game.</summary>
    public static class GameScenes
    {
        public const int Entry = 0;
        public const int Tutorial = 1;
        public const int Game = 2;

        public static void Register(Runtime runtime)
        {
            runtime.Scenes.Register(Entry, "Entry", EntryScene.Compose);
            runtime.Scenes.Register(Tutorial, "Tutorial", TutorialScene.Compose);
            runtime.Scenes.Register(Game, "Game", GameScene.Compose);
        }
    }
}
