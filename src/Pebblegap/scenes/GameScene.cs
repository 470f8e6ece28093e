using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>Composes the game scene: managers first (score before game), then world and interface.</summary>
    public static class GameScene
    {
        public static void Compose(Scene scene)
        {
        }
    }
}
