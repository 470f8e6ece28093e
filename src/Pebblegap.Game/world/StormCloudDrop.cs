using Pebblegap.Engine.Scenes;

namespace Entity
{
    /// <summary>Sits next to a <see cref="StormCloud"/> and asks it every frame whether it is time to drop its bottle.</summary>
    public class StormCloudDrop : Component
    {
        private StormCloud _cloud = null!;

        protected override void OnCreated() => _cloud = GetComponent<StormCloud>()!;

        protected override void EveryFrame() => _cloud.SpawnBottle();
    }
}
