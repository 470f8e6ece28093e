using Pebblegap.Engine.Logging;

namespace Managers
{
    /// <summary>Advertising hook; no advertising service is attached, so its operations do nothing.</summary>
    public sealed class MobileAdsManager : MonoSingleton<MobileAdsManager>
    {
        public void Initialize()
        {
        }

        public void ShowInterstitial()
        {
        }

        public void OnAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");
    }
}
