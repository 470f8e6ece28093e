using Pebblegap.Engine;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Scenes
{
    /// <summary>The game's sprites and sounds, made once per runtime from the definitions in content.</summary>
    public static class GameContent
    {
        public static SpriteLibrary Sprites(Runtime runtime)
        {
            var library = runtime.GetService<SpriteLibrary>();
            if (library == null)
            {
                library = new SpriteLibrary();
                runtime.SetService(library);
            }
            return library;
        }

        public static AudioClip Clip(Runtime runtime, string name) => new(name, 0);
    }
}
