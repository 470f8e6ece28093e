using System.Numerics;
using Pebblegap.Engine.Time;
using Tools;

namespace Entity
{
    /// <summary>Owns the pools found on its object and below, in name order, and turns "something at x" into one pooled item.</summary>
    public class Spawner : BaseBehaviour
    {
        protected SpawnFactory[] Factories = Array.Empty<SpawnFactory>();
        protected int CurrentFactoryIndex;

        /// <summary>The pool handed out from last, which the next choice looks at; it runs on from run to run.</summary>
        internal int LastFactoryIndex
        {
            get => CurrentFactoryIndex;
            set => CurrentFactoryIndex = value;
        }

        /// <summary>The pools, in name order.</summary>
        internal IReadOnlyList<SpawnFactory> Pools => Factories;

        private static readonly Comparison<SpawnFactory> s_byName =
            static (a, b) => string.CompareOrdinal(a.CachedObject.Name, b.CachedObject.Name);

        protected override void OnCreated()
        {
            Initialize();
        }

        public virtual void Initialize()
        {
            var found = new List<SpawnFactory>();
            CachedObject.GetComponentsInChildren(found);
            Factories = found.ToArray();
            SortByName(Factories);
        }

        public virtual void Reset()
        {
            for (int i = 0; i < Factories.Length; i++) Factories[i].PutBackAll();
        }

        public virtual Spawnable? SpawnAtX(int positionX)
        {
            if (Factories.Length == 0) return null;
            return Factories[0].GetItem(CachedObject, positionX);
        }

        public virtual Spawnable? SpawnAt(float x, float y)
        {
            if (Factories.Length == 0) return null;
            var item = SpawnAtX(Maths.CeilToInt(x));
            if (item == null) return null;
            item.CachedTransform.Position = new Vector3(x, y, 0);
            return item;
        }

        /// <summary>Ordinal name order: the scene decides through the pool names which pool comes first.</summary>
        protected static void SortByName(SpawnFactory[] factories) => Array.Sort(factories, s_byName);
    }
}
