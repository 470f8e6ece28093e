using Managers;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;
using Tools;

namespace GUI
{
    /// <summary>Shows the intro lines one after another, then lets spawning begin.</summary>
    public sealed class IntroTextReveal : BaseBehaviour
    {
        public List<SceneObject> Objects = new();
        /// <summary>The lines' group: hidden while the run is not on, so the intro never shows through a menu card.</summary>
        public CanvasGroup? Group;

        private SpawnManager _spawnManager = null!;
        private int _index;

        public void Initialize()
        {
            _spawnManager = SpawnManager.Instance;
            _index = 0;
            HideAll();
            Objects[0].SetActive(true);
        }

        public void ShowNext()
        {
            HideAll();
            _index += 1;
            if (_index < Objects.Count) Objects[_index].SetActive(true);
            else _spawnManager.StopIntro(false);
        }

        protected override void EveryFrame()
        {
            if (Group != null) Group.Alpha = GameManager.Instance.State == GameState.Game ? 1f : 0f;
        }

        private void HideAll()
        {
            for (int i = 0; i < Objects.Count; i++) Objects[i].SetActive(false);
        }
    }
}
