/*
 * Switches all pages off, then the requested one on, so a single page shows.
 */
using Pebblegap.Engine.Scenes;

namespace GUI
{
    /// <summary>The tutorial's text pages, one per screen.</summary>
    public sealed class TutorialPanel : GUIPanel
    {
        /// <summary>
        /// Filled in the same order as TutorialManager.TutorialScreens, so one index picks a
        /// matching page and screen.
        /// </summary>
        public List<SceneObject> TutorialPages = new();

        public void Show(int index)
        {
            HideAll();
            TutorialPages[index].SetActive(true);
        }

        public void HideAll()
        {
            for (int i = 0; i < TutorialPages.Count; i++) TutorialPages[i].SetActive(false);
        }
    }
}
