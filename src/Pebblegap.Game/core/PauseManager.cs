using Pebblegap.Engine.Animation;
using Pebblegap.Scenes;

namespace Managers
{
    /// <summary>Freezes and thaws the animators of the pooled world objects through their "game_pause" flag.</summary>
    public sealed class PauseManager : MonoSingleton<PauseManager>
    {
        public static readonly int PauseAnimationFlag = AnimatorParameters.Id(AnimatorNames.GamePause);

        // Only grows: pooled objects live as long as the scene.
        private readonly List<Animator> animators = new();

        public void AddAnimator(Animator animator) => animators.Add(animator);

        public void Pause() => SetFlag(true);

        public void Unpause() => SetFlag(false);

        private void SetFlag(bool paused)
        {
            for (int i = 0; i < animators.Count; i++) animators[i].SetBool(PauseAnimationFlag, paused);
        }
    }
}
