namespace Tools
{
    /// <summary>Spins its object clockwise while the game runs; disabling it stops the spin.</summary>
    public class Rotator : BaseBehaviour
    {
        public float RotationSpeed;
        public BooleanVariable IsRunning = null!;

        protected override void EveryFrame()
        {
            if (IsRunning.Value) CachedTransform.Rotate(-(RotationSpeed * Runtime.Time.DeltaTime));
        }
    }
}
