/*
 * Puts a single object into the entry scene, carrying the SceneLoader component.
 */
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    public static class EntryScene
    {
        public static void Compose(Scene scene)
        {
            new SceneObject("SceneLoader", scene).AddComponent<SceneLoader>();
        }
    }
}
