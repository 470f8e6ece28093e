using Managers;
using Tools;

namespace Entity
{
    /// <summary>Base of everything laid out in the world ahead of the runner.</summary>
    public abstract class Spawnable : BaseBehaviour
    {
        protected GameManager GameManager = null!;

        protected override void OnCreated()
        {
            GameManager = GameManager.Instance;
        }
    }
}
