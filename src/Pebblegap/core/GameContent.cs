using Pebblegap.Engine;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Audio.Synthesis;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Rendering.VectorArt;

namespace Pebblegap.Scenes
{
    /// <summary>
    /// The game's sprites and sounds, made once per runtime from the definitions under content/art and content/sounds.
    /// Missing or broken content is logged and left out; the game plays on without it.
    /// </summary>
    public static class GameContent
    {
        public const string ArtFolder = "art";
        public const string SoundsFolder = "sounds";

        /// <summary>Every sprite of the art folder; the pixels are drawn when the backend first asks for them.</summary>
        public static SpriteLibrary Sprites(Runtime runtime)
        {
            var library = runtime.GetService<SpriteLibrary>();
            if (library != null) return library;
            library = new SpriteLibrary();
            runtime.SetService(library);
            var art = LoadArt(Path.Combine(runtime.Assets.ContentRoot, ArtFolder));
            if (art == null) return library;
            art.AddSpritesTo(library);
            return library;
        }

        private static VectorArtLibrary? LoadArt(string folder)
        {
            try
            {
                return VectorArtLibrary.Load(folder);
            }
            catch (Exception e) when (e is VectorArtException or IOException or UnauthorizedAccessException)
            {
                Log.Error("Sprites could not be loaded, the game is drawn without them: " + e.Message);
                return null;
            }
        }

        /// <summary>The named effect or music; a silent clip of no length when content has none by that name.</summary>
        public static AudioClip Clip(Runtime runtime, string name) => Sounds.Of(runtime).Clip(name);

        private sealed class Sounds
        {
            private readonly SoundLibrary? _library;
            private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

            private Sounds(SoundLibrary? library) => _library = library;

            public static Sounds Of(Runtime runtime)
            {
                var sounds = runtime.GetService<Sounds>();
                if (sounds != null) return sounds;
                sounds = new Sounds(Load(Path.Combine(runtime.Assets.ContentRoot, SoundsFolder)));
                runtime.SetService(sounds);
                return sounds;
            }

            private static SoundLibrary? Load(string folder)
            {
                try
                {
                    return SoundLibrary.Load(folder);
                }
                catch (Exception e) when (e is IOException or SoundDefinitionException or UnauthorizedAccessException)
                {
                    Log.Error("Sounds could not be loaded, the game stays silent: " + e.Message);
                    return null;
                }
            }

            public AudioClip Clip(string name)
            {
                if (_clips.TryGetValue(name, out var clip)) return clip;
                if (_library != null && _library.TryGet(name, out var definition))
                {
                    clip = new AudioClip(name, (float)definition.DurationSeconds)
                    {
                        IsMusic = definition.IsMusic,
                        // Samples are made only when a device asks for them.
                        Render = () => SoundLibrary.Render(definition),
                    };
                }
                else
                {
                    if (_library != null) Log.Warning("No sound named '" + name + "' in content; it stays silent");
                    clip = new AudioClip(name, 0);
                }
                _clips[name] = clip;
                return clip;
            }
        }
    }
}
