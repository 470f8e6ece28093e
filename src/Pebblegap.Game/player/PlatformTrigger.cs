using Pebblegap.Engine.Physics;

namespace Tools
{
    /// <summary>Makes a platform solid once something first enters its trigger zone.</summary>
    public sealed class PlatformTrigger : BaseBehaviour
    {
        public BoxCollider2D PlatformCollider = null!;

        protected override void OnEnabled() => PlatformCollider.Enabled = false;

        protected override void OnTriggerContact(Collider other) => PlatformCollider.Enabled = true;
    }
}
