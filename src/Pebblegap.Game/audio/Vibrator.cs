using Pebblegap.Engine.Interface;
using Tools;

namespace Vibration
{
    /// <summary>Gives its button a short click on every press.</summary>
    public sealed class Vibrator : BaseBehaviour
    {
        private Button _button = null!;
        // Made with the component at composition: a button first shown mid-run (the shot button) creates its
        // components then, and that frame should make nothing.
        private readonly Action _onClick;

        public Vibrator() => _onClick = OnClick;

        protected override void OnCreated()
        {
            _button = CachedObject.GetComponent<Button>()!;
            _button.OnClick.AddListener(_onClick);
        }

        public void OnClick() => VibrationManager.Vibrate();
    }
}
