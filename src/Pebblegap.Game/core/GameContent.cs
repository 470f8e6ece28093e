using Pebblegap.Engine;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Rendering;
using Pebblegap.Content.VectorArt;

namespace Pebblegap.Scenes
{
    /// <summary>
    /// The game's sprites and sounds, made once per runtime from the definitions under content/art and content/sounds
    /// (the sounds' half is in audio/). Missing or broken content is logged and left out; the game plays on without it.
    /// </summary>
    public static partial class GameContent
    {
        public const string ArtFolder = "art";

        /// <summary>Every sprite of the art folder; the pixels are drawn when the backend first asks for them.</summary>
        public static SpriteLibrary Sprites(Runtime runtime)
        {
            var library = runtime.Sprites;
            if (library != null) return library;
            library = new SpriteLibrary();
            runtime.Sprites = library;
            var art = LoadArt(Path.Combine(runtime.Assets.ContentRoot, ArtFolder));
            if (art == null) return library;
            art.AddSpritesTo(library);
            return library;
        }

        /// <summary>The named sprite, or none (with a warning) when the art has no such sprite.</summary>
        public static Sprite? Sprite(Runtime runtime, string name)
        {
            if (Sprites(runtime).TryGet(name, out var sprite)) return sprite;
            Log.Warning(string.Format("Sprite '{0}' is missing; the object is drawn without it.", name));
            return null;
        }

        private static VectorArtLibrary? LoadArt(string folder)
        {
            try
            {
                return ContentPreload.LoadArt(folder);
            }
            catch (Exception e) when (e is VectorArtException or IOException or UnauthorizedAccessException)
            {
                Log.Error("Sprites could not be loaded, the game is drawn without them: " + e.Message);
                return null;
            }
        }
    }
}
