namespace Entity
{
    /// <summary>Places a bottle just ahead of and above the player, ready to be thrown.</summary>
    public class BottleSpawner : Spawner
    {
        public VectorVariable PlayerPosition = null!;
        public float BottleStartPosX = 1;
        public float BottleStartPosY = 1.7f;

        public Spawnable? SpawnNearPlayer()
        {
            var p = PlayerPosition.Value;
            return SpawnAt(p.X + BottleStartPosX, p.Y + BottleStartPosY);
        }
    }
}
