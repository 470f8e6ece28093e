using Tools;

namespace Managers
{
    /// <summary>Every parallax layer of the scene, for the scene to reset as a whole.</summary>
    public class ParallaxManager : MonoSingleton<ParallaxManager>
    {
        public Parallax[]? Parallaxes;

        protected override void OnCreated()
        {
            Parallaxes = CachedObject.Scene.FindAll<Parallax>().ToArray();
        }

        public void Reset()
        {
            if (Parallaxes == null) return;
            for (int i = 0; i < Parallaxes.Length; i++) Parallaxes[i].Reset();
        }
    }
}
