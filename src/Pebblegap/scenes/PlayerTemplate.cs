using Pebblegap.Engine;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>The runner as copied at every run start.</summary>
    public static class PlayerTemplate
    {
        public static Template Create(Runtime runtime) => new("Player", static _ => { });
    }
}
