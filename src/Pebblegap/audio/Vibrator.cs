using Pebblegap.Engine.Interface;
using Tools;

namespace Vibration
{
    /// <summary>Gives its button a short click on every press.</summary>
    public sealed class Vibrator : BaseBehaviour
    {
        private Button _button = null!;

        protected override void OnCreated()
        {
            _button = CachedObject.GetComponent<Button>()!;
            _button.OnClick.AddListener(OnClick);
        }

        public void OnClick() => VibrationManager.Vibrate();
    }
}
