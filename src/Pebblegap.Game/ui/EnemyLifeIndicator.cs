using Pebblegap.Engine.Scenes;
using Tools;

namespace GUI
{
    /// <summary>A row of indicators of which one shows for a moment at a time.</summary>
    public sealed class EnemyLifeIndicator : BaseBehaviour
    {
        private const float ShowTime = 1.5f;

        public List<SceneObject> Indicators = new();

        public void SetLifes(int count)
        {
            HideAll();
            // A count past the row has no indicator to show; it only clears the row.
            if (count >= 1 && count <= Indicators.Count)
            {
                Indicators[count - 1].SetActive(true);
                StartRoutine(HideAllAfter(ShowTime));
            }
        }

        private IEnumerator<Wait> HideAllAfter(float seconds)
        {
            yield return Wait.ForSeconds(seconds);
            HideAll();
        }

        private void HideAll()
        {
            for (int i = 0; i < Indicators.Count; i++) Indicators[i].SetActive(false);
        }
    }
}
