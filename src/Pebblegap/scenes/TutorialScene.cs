using Managers;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>Scene 1: the tutorial screens, their pages and the control that goes on.</summary>
    public static class TutorialScene
    {
        public static void Compose(Scene scene)
        {
        }
    }
}
