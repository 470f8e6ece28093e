using Pebblegap.Engine.Scenes;
using Tools;

namespace GUI
{
    /// <summary>Ends its intro line after a few seconds of game time on screen.</summary>
    public sealed class IntroTextTimer : BaseBehaviour
    {
        public float Seconds = 2.5f;

        private IntroText _text = null!;

        protected override void OnCreated() => _text = CachedObject.GetComponent<IntroText>()!;

        protected override void OnEnabled() => StartRoutine(CompleteAfter());

        private IEnumerator<Wait> CompleteAfter()
        {
            yield return Wait.ForSeconds(Seconds);
            _text.OnComplete();
        }
    }
}
