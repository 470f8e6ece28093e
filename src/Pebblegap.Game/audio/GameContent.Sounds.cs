using Pebblegap.Engine;
using Pebblegap.Engine.Audio;
using Pebblegap.Content.Synthesis;
using Pebblegap.Engine.Logging;

namespace Pebblegap.Scenes
{
    /// <summary>The sounds' half of the game's content: effects and music made from the definitions under content/sounds.</summary>
    public static partial class GameContent
    {
        public const string SoundsFolder = "sounds";

        /// <summary>The named effect or music; a silent clip of no length when content has none by that name.</summary>
        public static AudioClip Clip(Runtime runtime, string name) => Sounds.Of(runtime).Clip(name);

        private sealed class Sounds
        {
            private readonly Runtime _runtime;
            private readonly SoundLibrary? _library;
            private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

            private Sounds(Runtime runtime, SoundLibrary? library)
            {
                _runtime = runtime;
                _library = library;
            }

            public static Sounds Of(Runtime runtime)
            {
                var sounds = runtime.Slots.Get<Sounds>();
                if (sounds != null) return sounds;
                sounds = new Sounds(runtime, Load(Path.Combine(runtime.Assets.ContentRoot, SoundsFolder)));
                runtime.Slots.Set(sounds);
                return sounds;
            }

            private static SoundLibrary? Load(string folder)
            {
                try
                {
                    return ContentPreload.LoadSounds(folder);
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
                    clip = definition.ToClip();
                    // A device can start making it now, so its first play does not wait (the menu for its music).
                    _runtime.Audio.Prepare(clip);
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
