/*
 * Checks where the entry scene sends the player on the first and on later launches. Each Launch
 * builds a new host with stub tutorial and game scenes, and returns the index of the scene that is
 * active after two frames. Only the settings backend passes from one launch to the next.
 */
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Scenes;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;

namespace Pebblegap.Tests.Core
{
    public class SceneLoaderTests
    {
        private static int Launch(MemorySettingsBackend settings)
        {
            var host = new HeadlessHost(new HeadlessOptions { Settings = settings });
            host.Runtime.Scenes.Register(GameScenes.Entry, "Entry", EntryScene.Compose);
            host.Runtime.Scenes.Register(GameScenes.Tutorial, "Tutorial", _ => new SceneObject("tutorial"));
            host.Runtime.Scenes.Register(GameScenes.Game, "Game", _ => new SceneObject("game"));
            host.LoadScene(GameScenes.Entry);
            host.Run(2);
            return host.Runtime.Scenes.Active!.Index;
        }

        [Fact]
        public void The_first_launch_goes_to_the_tutorial_and_every_later_one_straight_to_the_game()
        {
            var settings = new MemorySettingsBackend();

            Assert.Equal(GameScenes.Tutorial, Launch(settings));
            Assert.Equal(0, settings.Saved.Ints["FirstRun"]);
            Assert.Equal(1, settings.SaveCount);

            Assert.Equal(GameScenes.Game, Launch(settings));
            Assert.Equal(GameScenes.Game, Launch(settings));
            // Still 1: only the first launch saves, when it stores FirstRun as 0.
            Assert.Equal(1, settings.SaveCount);
        }
    }
}
