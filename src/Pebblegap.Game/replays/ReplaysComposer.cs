using Managers;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Replays
{
    /// <summary>Sets up the game scene's replays: the recorder's keeper on the game manager and the ghost behind the runner.</summary>
    public static class ReplaysComposer
    {
        /// <summary>The runner's own sort order: the ghost shares it and, made before any runner, draws first.</summary>
        private const int RunnerSortOrder = 20;

        public static RunReplays Compose(Scene scene, GameManager game)
        {
            var ghostObject = new SceneObject("Ghost", scene);
            ghostObject.AddComponent<SpriteRenderer>().SortOrder = RunnerSortOrder;
            var ghost = ghostObject.AddComponent<GhostRunner>();
            var keeper = new SceneObject("Replays", scene);
            var replays = keeper.AddComponent<RunReplays>();
            replays.Ghost = ghost;
            game.Replays = replays;
            return replays;
        }
    }
}
