using GUI;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;
using Pebblegap.Scenes;

namespace Managers
{
    /// <summary>Shows the tutorial screens one at a time, then loads the game scene.</summary>
    public sealed class TutorialManager : MonoSingleton<TutorialManager>
    {
        public List<SceneObject> TutorialScreens = new();
        public TutorialPanel TutorialPanel = null!;
        /// <summary>Each page's next (or play) button, which takes the keyboard's focus as its page shows.</summary>
        public List<Button> NextButtons = new();

        private int _currentIndex;

        private int Count => TutorialScreens.Count;

        protected override void OnCreated() => ShowNext();

        public void ShowNext()
        {
            if (_currentIndex >= Count)
            {
                Runtime.Scenes.Load(GameScenes.Game);
                return;
            }
            HideAll();
            TutorialPanel.Show(_currentIndex);
            TutorialScreens[_currentIndex].SetActive(true);
            if (_currentIndex < NextButtons.Count) InterfaceEvents.Focus(CachedObject.Scene, NextButtons[_currentIndex]);
            _currentIndex += 1;
        }

        // The back key leaves as SKIP does.
        protected override void EveryFrame()
        {
            if (Runtime.Input.BackKeyDown) Skip();
        }

        /// <summary>Straight to the game, for a player who has seen it all before.</summary>
        public void Skip() => Runtime.Scenes.Load(GameScenes.Game);

        private void HideAll()
        {
            for (int i = 0; i < TutorialScreens.Count; i++) TutorialScreens[i].SetActive(false);
        }
    }
}
