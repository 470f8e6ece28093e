/*
 * Keeps copies of one template and lends them out instead of creating one per spawn. OnCreated
 * makes the list and Generate fills it, normally before the first frame. GetItem marks a free item
 * as used, activates and places it, then raises its OnGet event; PutBack reverses this and raises
 * OnPutBack. Items stay in the list while lent out, so IsUsed alone tells free from taken.
 */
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

        /// <summary>
        /// Null until OnCreated runs, which Count and PutBackAll allow for; GetItem needs the list
        /// to exist.
        /// </summary>
        private List<FactoryItem>? _spawns;
        private PauseManager _pauseManager = null!;

        // Reused by every fill: filling happens at load and, rarely, when a pool runs dry.
        private readonly List<IFactoryInitializable> _initializables = new();
        private readonly List<Animator> _animators = new();

        /// <summary>Items created so far (free and in use).</summary>
        public int Count => _spawns?.Count ?? 0;

        protected override void OnCreated()
        {
            if (_spawns != null) return;
            _spawns = new List<FactoryItem>(Math.Max(InitialAmount, 1));
            _pauseManager = PauseManager.Instance;
        }

        protected override void BeforeFirstFrame()
        {
            // A GetItem call made earlier has already filled the pool, and then no second batch is
            // added.
            if (_spawns!.Count == 0) Generate();
        }

        /// <summary>Hands out the most recently created free item, placed at x under the given parent.</summary>
        public Spawnable GetItem(SceneObject parent, float positionX)
        {
            var item = FindFree();
            if (item == null)
            {
                // With InitialAmount 20 and all 20 in use, the next request adds 20 more, and the
                // search from the end returns index 39.
                Generate();
                item = FindFree()!;
            }

            item.IsUsed = true;
            item.SceneObject.SetActive(true);
            var transform = item.CachedTransform;
            transform.SetParent(parent.Transform, worldPositionStays: true);
            var p = transform.Position;
            // Only x is set; y and z keep the world position the item had before it changed
            // parent.
            transform.Position = new Vector3(positionX, p.Y, p.Z);
            // Raised last, so listeners find the item already active and in place.
            item.OnGet.Invoke(positionX);
            return item;
        }

        public void PutBack(FactoryItem item)
        {
            // Makes a second return do nothing, so OnPutBack fires once per use and PutBackAll can
            // pass over free items.
            if (!item.IsUsed) return;
            item.IsUsed = false;
            item.CachedTransform.SetParent(CachedTransform, worldPositionStays: true);
            item.SceneObject.SetActive(false);
            item.OnPutBack.Invoke();
        }

        public void PutBackAll()
        {
            if (_spawns == null) return;
            for (int i = 0; i < _spawns.Count; i++) PutBack(_spawns[i]);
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
                // Runs once per copy, not per use; components subscribe here to the item's OnGet
                // and OnPutBack, as Obstacle does.
                for (int i = 0; i < _initializables.Count; i++) _initializables[i].FactoryInitialize(item);
                _initializables.Clear();

                _animators.Clear();
                // The copy was deactivated above, hence includeInactive.
                copy.GetComponentsInChildren(_animators, includeInactive: true);
                for (int i = 0; i < _animators.Count; i++) _pauseManager.AddAnimator(_animators[i]);
                _animators.Clear();

                _spawns!.Add(item);
            }
        }
    }
}
