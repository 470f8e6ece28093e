using System.Numerics;

namespace Entity
{
    /// <summary>Places its items at one of three heights above itself, never the same height twice in a row, taking its pools in turn.</summary>
    public class BoostSpawner : Spawner
    {
        /// <summary>How many heights a boost is placed at.</summary>
        internal const int Heights = 3;

        private readonly float[] _positionsY = { 1.5f, 3.5f, 5.5f };
        private int _lastPositionIndex;

        /// <summary>The height used last, which the next one must differ from.</summary>
        internal int LastPositionIndex
        {
            get => _lastPositionIndex;
            set => _lastPositionIndex = value;
        }

        public override Spawnable? SpawnAtX(int positionX)
        {
            int index;
            do
            {
                index = Runtime.Random.Range(0, Heights);
            }
            while (index == _lastPositionIndex);
            _lastPositionIndex = index;
            return SpawnAt(positionX, _positionsY[index]);
        }

        public override Spawnable? SpawnAt(float x, float y)
        {
            if (Factories.Length == 0) return null;
            CurrentFactoryIndex = (CurrentFactoryIndex + 1) % Factories.Length;
            var item = Factories[CurrentFactoryIndex].GetItem(CachedObject, x);
            item.CachedTransform.Position = CachedTransform.Position + new Vector3(x, y, 0);
            return item;
        }
    }
}
