/*
 * Holds a house's stained or unstained state in two switches that move oppositely: the stain's
 * visibility and the collider, which Bottle's trigger contact needs to reach AddStain.
 */
using System.Numerics;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Rendering;
using Tools;

namespace Entity
{
    /// <summary>A house a thrown bottle can stain once for a point, until it is cleaned.</summary>
    public class House : BaseBehaviour
    {
        public ScoreContainer ScoreContainer = null!;
        private SpriteRenderer _stain = null!;
        private Collider _collider = null!;

        protected override void OnCreated()
        {
            // The stain must be the house's first child; reordering the children would break this
            // lookup.
            _stain = CachedTransform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!;
            _collider = GetComponent<Collider>()!;
        }

        public Vector3 AddStain()
        {
            _stain.Visible = true;
            _collider.Enabled = false;
            ScoreContainer.AddPoints();
            // Bottle places its broken self one unit below this point.
            return _stain.Transform.Position;
        }

        public void Clean()
        {
            _stain.Visible = false;
            _collider.Enabled = true;
        }
    }
}
