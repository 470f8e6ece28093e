using Pebblegap.Engine.Scenes;

namespace Entity
{
    /// <summary>The root component of every pooled item: knows its pool and goes back once the run has left it behind.</summary>
    public class FactoryItem : Spawnable
    {
        public float PutBackDistance = 25;

        /// <summary>Raised with the spawn x each time the item is handed out.</summary>
        public FloatEvent OnGet = new();

        /// <summary>Raised each time the item returns to its pool.</summary>
        public GameEvent OnPutBack = new();

        public SpawnFactory Factory { get; set; } = null!;

        public bool IsUsed { get; set; }

        public void PutBack() => Factory.PutBack(this);

        public void Initialize(SpawnFactory factory)
        {
            Factory = factory;
            GameManager = Managers.GameManager.Instance;
        }

        protected override void AfterFrame()
        {
            if (IsUsed && GameManager.CachedTransform.Position.X - CachedTransform.Position.X >= PutBackDistance)
                PutBack();
        }
    }
}
