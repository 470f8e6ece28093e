using Tools;

namespace GUI
{
    /// <summary>Base of every panel: showing and hiding switch the panel's own object.</summary>
    public abstract class GUIPanel : BaseBehaviour
    {
        public virtual void Show() => SetActive(true);

        public virtual void Hide() => SetActive(false);
    }
}
