namespace Entity
{
    /// <summary>A component inside a pooled item that needs wiring to its item once, right after the pool made it.</summary>
    public interface IFactoryInitializable
    {
        void FactoryInitialize(FactoryItem item);
    }
}
