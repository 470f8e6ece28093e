using System.Numerics;
using Managers;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;
using Tools;

namespace Entity
{
    /// <summary>A pool of copies of one template: filled before the first frame, grown only when it runs dry.</summary>
    public class SpawnFactory : BaseBehaviour
    {
        public int InitialAmount = 20;
        public Template Template = null!;
        public int Priority;

        private List<FactoryItem>? _spawns;
        private PauseManager _pauseManager = null!;

        // Reused by every fill: filling happens at load and, rarely, when a pool runs dry.
        private readonly List<IFactoryInitializable> _initializables = new();
        private readonly List<Animator> _animators = new();

        /// <summary>Items created so far (free and in use).</summary>
        public int Count => _spawns?.Count ?? 0;

        internal FactoryItem ItemAt(int index) => _spawns![index];

        /// <summary>
        /// Whether the item has been out in a frame: its components have had their first-frame callbacks, so in the
        /// frame it is next handed out they already run (a new item's wait for the next frame).
        /// </summary>
        internal bool HasBeenOut(int index)
        {
            var item = _spawns![index];
            if (!item.HasStarted) return false;
            _starters.Clear();
            item.SceneObject.GetComponentsInChildren(_starters, includeInactive: true);
            bool started = true;
            for (int i = 0; i < _starters.Count; i++) started &= _starters[i].HasStarted;
            _starters.Clear();
            return started;
        }

        /// <summary>Gives a fresh item its first-frame callbacks, as an item that has been out has had them: out and back at once.</summary>
        internal void StartItem(int index)
        {
            var item = _spawns![index];
            item.IsUsed = true;
            item.SceneObject.SetActive(true);
            CachedObject.Scene.StartWaiting();
            PutBack(item);
        }

        private readonly List<Component> _starters = new();

        /// <summary>Fills as a dry pool would, until it holds at least this many items.</summary>
        internal void GrowTo(int count)
        {
            while (Count < count) Generate();
        }

        protected override void OnCreated()
        {
            if (_spawns != null) return;
            _spawns = new List<FactoryItem>(Math.Max(InitialAmount, 1));
            _pauseManager = PauseManager.Instance;
        }

        protected override void BeforeFirstFrame()
        {
            if (_spawns!.Count == 0) Generate();
        }

        /// <summary>Hands out the most recently created free item, placed at x under the given parent.</summary>
        public Spawnable GetItem(SceneObject parent, float positionX)
        {
            var item = FindFree();
            if (item == null)
            {
                Generate();
                item = FindFree()!;
            }

            item.IsUsed = true;
            item.SceneObject.SetActive(true);
            var transform = item.CachedTransform;
            transform.SetParent(parent.Transform, worldPositionStays: true);
            var p = transform.Position;
            transform.Position = new Vector3(positionX, p.Y, p.Z);
            item.OnGet.Invoke(positionX);
            return item;
        }

        public void PutBack(FactoryItem item)
        {
            if (!item.IsUsed) return;
            item.IsUsed = false;
            item.CachedTransform.SetParent(CachedTransform, worldPositionStays: true);
            item.SceneObject.SetActive(false);
            item.OnPutBack.Invoke();
        }

        /// <summary>
        /// A run's reset: every item comes back as it was made, upright and with a walker not yet walking, so a run
        /// starts the same whatever the runs before it left in the pool.
        /// </summary>
        public void PutBackAll()
        {
            if (_spawns == null) return;
            for (int i = 0; i < _spawns.Count; i++)
            {
                var item = _spawns[i];
                PutBack(item);
                item.CachedTransform.LocalRotation = 0;
                item.GetComponent<Movable>()?.StopWalking();
            }
        }

        private FactoryItem? FindFree()
        {
            var spawns = _spawns!;
            for (int i = spawns.Count - 1; i >= 0; i--)
                if (!spawns[i].IsUsed) return spawns[i];
            return null;
        }

        private void Generate()
        {
            int amount = InitialAmount;
            if (amount < 1)
            {
                // A pool that made nothing could never hand anything out.
                Log.Warning(string.Format("Pool '{0}' has InitialAmount {1}; making 1 item per fill.", CachedObject.Name, amount));
                amount = 1;
            }

            for (int n = 0; n < amount; n++)
            {
                var copy = Template.Instantiate(CachedObject);
                var item = copy.GetComponent<FactoryItem>()!;
                item.Initialize(this);
                copy.SetActive(false);
                item.IsUsed = false;

                _initializables.Clear();
                copy.GetComponentsInChildren(_initializables, includeInactive: true);
                for (int i = 0; i < _initializables.Count; i++) _initializables[i].FactoryInitialize(item);
                _initializables.Clear();

                _animators.Clear();
                copy.GetComponentsInChildren(_animators, includeInactive: true);
                for (int i = 0; i < _animators.Count; i++) _pauseManager.AddAnimator(_animators[i]);
                _animators.Clear();

                _spawns!.Add(item);
            }
        }
    }
}
