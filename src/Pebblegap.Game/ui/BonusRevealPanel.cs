/*
 * Compares the total score with a threshold every frame; Show prints that threshold, then moves it
 * one step on. Reset must run first, as it sets the opening threshold.
 */
using Pebblegap.Engine.Interface;

namespace GUI
{
    /// <summary>Reveals itself at every multiple of its score step, showing the step reached.</summary>
    public sealed class BonusRevealPanel : RevealPanel
    {
        public int RevealEvery = 5;
        public TextLabel Text = null!;

        private int _nextReveal;
        private int _index;

        public void Reset()
        {
            _nextReveal = RevealEvery;
            _index = 1;
        }

        protected override void EveryFrame()
        {
            if (ScoreContainer.TotalScore >= _nextReveal && !PlaceTaken()) Show();
        }

        public override void Show()
        {
            base.Show();
            Text.Text = NumberStrings.Of(_nextReveal);
            Increment();
        }

        private void Increment()
        {
            _index += 1;
            // Moves one step per Show: with a step of 5, a score jumping from 4 to 12 reveals 5,
            // then 10.
            _nextReveal = RevealEvery * _index;
        }
    }
}
