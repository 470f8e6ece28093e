using Pebblegap.Engine;

namespace Pebblegap.Scenes
{
    /// <summary>The game's three scenes: entry, tutorial, game (their indexes are in core/Names.cs).</summary>
    public static partial class GameScenes
    {
        public static void Register(Runtime runtime)
        {
            // The scenes read their content through the game's source-generated contract.
            runtime.Assets.Json = GameContentJson.Rules;
            runtime.Scenes.Register(Entry, "Entry", EntryScene.Compose);
            runtime.Scenes.Register(Tutorial, "Tutorial", TutorialScene.Compose);
            runtime.Scenes.Register(Game, "Game", GameScene.Compose);
        }
    }
}
