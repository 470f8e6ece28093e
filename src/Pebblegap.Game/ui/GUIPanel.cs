using Pebblegap.Engine.Interface;
using Tools;

namespace GUI
{
    /// <summary>Base of every panel: showing and hiding switch the panel's own object.</summary>
    public abstract class GUIPanel : BaseBehaviour
    {
        /// <summary>The button the keyboard's focus goes to when the panel opens (Enter, Space or the pad's A press it).</summary>
        public Button? DefaultFocus;

        public virtual void Show()
        {
            SetActive(true);
            InterfaceEvents.Focus(SceneObject.Scene, DefaultFocus);
        }

        public virtual void Hide() => SetActive(false);
    }
}
