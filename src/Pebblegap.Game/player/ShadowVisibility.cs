using Pebblegap.Engine.Rendering;

namespace Tools
{
    /// <summary>Shows the runner's shadow only while it stands on the ground.</summary>
    public sealed class ShadowVisibility : BaseBehaviour
    {
        private Character _character = null!;
        private SpriteRenderer _shadow = null!;

        protected override void OnCreated()
        {
            _shadow = CachedObject.GetComponent<SpriteRenderer>()!;
            _character = CachedObject.GetComponentInParent<Character>()!;
        }

        protected override void EveryFrame() => _shadow.Visible = _character.IsGrounded;
    }
}
