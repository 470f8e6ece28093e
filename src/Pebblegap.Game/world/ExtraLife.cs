namespace Entity
{
    /// <summary>The extra-life pickup; while one is out, the scheduler offers no other.</summary>
    public class ExtraLife : Collectable
    {
        protected override void OnEnabled() => ScoreContainer.LifeIsSpawned = true;

        protected override void OnDisabled() => ScoreContainer.LifeIsSpawned = false;

        public override void Collect()
        {
            SoundManager.PlayEffect(SoundType.Heart);
            ScoreContainer.AddLife();
            PutBack();
        }
    }
}
