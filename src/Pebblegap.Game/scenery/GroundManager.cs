/*
 * Finds the scene's Ground pieces once, on creation, and forwards each call to all of them. Reset
 * only puts the pieces back; they start to follow a player when SetPlayerTransform is called, and
 * Stop holds them where they are.
 */
using Entity;
using Pebblegap.Engine.Scenes;

namespace Managers
{
    /// <summary>Resets, starts and stops the ground pieces together.</summary>
    public class GroundManager : MonoSingleton<GroundManager>
    {
        private Ground[] _grounds = Array.Empty<Ground>();

        protected override void OnCreated()
        {
            _grounds = CachedObject.Scene.FindAll<Ground>().ToArray();
        }

        public void Reset()
        {
            for (int i = 0; i < _grounds.Length; i++) _grounds[i].Reset();
        }

        public void Stop()
        {
            for (int i = 0; i < _grounds.Length; i++) _grounds[i].Stop();
        }

        public void SetPlayerTransform(Transform player)
        {
            for (int i = 0; i < _grounds.Length; i++) _grounds[i].SetPlayerTransform(player);
        }
    }
}
