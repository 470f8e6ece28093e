using Tools;

namespace GUI
{
    /// <summary>One intro line; tells the reveal when it has been shown.</summary>
    public sealed class IntroText : BaseBehaviour
    {
        private IntroTextReveal _introTextReveal = null!;

        protected override void BeforeFirstFrame()
        {
            _introTextReveal = CachedObject.Scene.FindFirst<IntroTextReveal>()!;
        }

        public void OnComplete() => _introTextReveal.ShowNext();
    }
}
