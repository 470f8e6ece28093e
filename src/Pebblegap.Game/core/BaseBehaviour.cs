using Pebblegap.Engine.Scenes;

namespace Tools
{
    /// <summary>Base of the game's components: caches its own scene object and transform.</summary>
    public abstract class BaseBehaviour : Component
    {
        private SceneObject? _sceneObject;
        private Transform? _transform;

        /// <summary>The own scene object, fetched again if the cached one was destroyed.</summary>
        public SceneObject CachedObject
        {
            get
            {
                if (_sceneObject == null || !_sceneObject.IsAlive) _sceneObject = SceneObject;
                return _sceneObject;
            }
        }

        /// <summary>The own transform, fetched again if the cached one belongs to a destroyed object.</summary>
        public Transform CachedTransform
        {
            get
            {
                if (_transform == null || !_transform.SceneObject.IsAlive) _transform = SceneObject.Transform;
                return _transform;
            }
        }

        /// <summary>Switches the own scene object on or off; off also ends its routines and its children's.</summary>
        public void SetActive(bool enabled) => CachedObject.SetActive(enabled);
    }
}
