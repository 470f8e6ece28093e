/*
 * Steps through a list of scene objects with one active at a time. Initialize must run before
 * ShowNext, since it fetches the spawn manager and activates the first entry.
 */
using Managers;
using Pebblegap.Engine.Scenes;
using Tools;

namespace GUI
{
    /// <summary>Shows the intro lines one after another, then lets spawning begin.</summary>
    public sealed class IntroTextReveal : BaseBehaviour
    {
        public List<SceneObject> Objects = new();

        private SpawnManager _spawnManager = null!;
        private int _index;

        public void Initialize()
        {
            _spawnManager = SpawnManager.Instance;
            _index = 0;
            HideAll();
            // Needs at least one entry in Objects, or the index throws.
            Objects[0].SetActive(true);
        }

        public void ShowNext()
        {
            HideAll();
            _index += 1;
            // With three objects, the third call makes _index 3, so none is shown and StopIntro
            // runs.
            if (_index < Objects.Count) Objects[_index].SetActive(true);
            else _spawnManager.StopIntro(false);
        }

        private void HideAll()
        {
            for (int i = 0; i < Objects.Count; i++) Objects[i].SetActive(false);
        }
    }
}
