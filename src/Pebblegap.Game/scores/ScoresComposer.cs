using Managers;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>Sets up the game scene's scores: the leaderboard client, then the score manager that talks to it.</summary>
    public static class ScoresComposer
    {
        public static void Compose(Scene scene)
        {
            // The score manager talks to the leaderboard client from its own creation on.
            new SceneObject("Web Service Manager", scene).AddComponent<WebServiceManager>();
            var scoreManager = new SceneObject("Score Manager", scene).AddComponent<ScoreManager>();
            scoreManager.ScoreContainer = scene.Runtime.Assets.Get<ScoreContainer>(AssetNames.ScoreContainer);
            var stats = new SceneObject("Stats Manager", scene).AddComponent<StatsManager>();
            stats.ScoreContainer = scoreManager.ScoreContainer;
            stats.IsRunning = scene.Runtime.Assets.Get<BooleanVariable>(AssetNames.IsRunning);
        }
    }
}
