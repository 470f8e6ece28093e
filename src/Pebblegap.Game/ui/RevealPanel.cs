using Managers;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Scenes;

namespace GUI
{
    /// <summary>Base of the reward panels: pops the holder in with the reward sound and its animation.</summary>
    public abstract class RevealPanel : GUIPanel
    {
        public SceneObject Holder = null!;
        public ClipPlayer Animation = null!;
        public ScoreContainer ScoreContainer = null!;

        /// <summary>Reveals drawn in the same place: this one waits while any of them is on screen, so they come one after the other.</summary>
        public List<RevealPanel> SharesPlaceWith = new();

        /// <summary>The bright rays behind the text, if the reveal has them; with flashing reduced they stay away.</summary>
        public SceneObject? Burst;

        /// <summary>The slower fade played instead of the pop when flashing is reduced.</summary>
        public AnimationClip? GentleClip;

        private SoundManager _soundManager = null!;

        /// <summary>Whether a reveal that shares this one's place is still showing.</summary>
        protected bool PlaceTaken()
        {
            for (int i = 0; i < SharesPlaceWith.Count; i++)
                if (SharesPlaceWith[i] != this && SharesPlaceWith[i].Holder.ActiveInHierarchy) return true;
            return false;
        }

        protected override void OnCreated()
        {
            Holder.SetActive(false);
            _soundManager = SoundManager.Instance;
        }

        /// <summary>Leaves the panel's own object as it is: it is already active, or its frame check would not run.</summary>
        public override void Show()
        {
            Holder.SetActive(true);
            _soundManager.PlayEffect(SoundType.Reward);
            bool calm = GameOptions.Of(Runtime).ReducedFlashing;
            Burst?.SetActive(!calm);
            if (calm && GentleClip != null) Animation.Play(GentleClip);
            else Animation.Play();
        }
    }
}
