/*
 * Turns a touch by the player into a Collect call, which subclasses such as ExtraLife override to
 * give their reward and then call PutBack.
 */
using Managers;
using Pebblegap.Engine.Physics;
using Pebblegap.Scenes;

namespace Entity
{
    /// <summary>Something the runner picks up by touching it.</summary>
    public class Collectable : Spawnable
    {
        private FactoryItem _factoryItem = null!;
        protected SoundManager SoundManager = null!;
        public ScoreContainer ScoreContainer = null!;

        /// <summary>
        /// Collect overrides and PutBack use these fields, which stay null until this has run.
        /// </summary>
        protected override void BeforeFirstFrame()
        {
            SoundManager = SoundManager.Instance;
            _factoryItem = GetComponent<FactoryItem>()!;
        }

        protected override void OnTriggerContact(Collider other)
        {
            if (other.Tag == Tags.Player) Collect();
        }

        public virtual void PutBack() => _factoryItem.PutBack();

        public virtual void Collect()
        {
        }
    }
}
