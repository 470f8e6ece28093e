using Tools;

namespace GUI
{
    /// <summary>The visible part of a reveal; its animation ends by taking it out of view.</summary>
    public sealed class RevealHolder : BaseBehaviour
    {
        /// <summary>Called by the reveal animation at its end.</summary>
        public void Conceal() => SetActive(false);
    }
}
