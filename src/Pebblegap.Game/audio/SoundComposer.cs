/*
 * Builds the sound objects of a scene in two steps. ComposeSources reads the settings and makes a
 * holder object with one music source and a list of effect sources under it. ComposeManager then
 * puts a SoundManager on that holder, fills its clip fields from content and hands it the same
 * sources. The first step has to come first, because the second takes its holder, source and list
 * as arguments.
 */
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>Sets up the game scene's sound: the music and effect sources, then the sound manager that plays through them.</summary>
    public static class SoundComposer
    {
        public const string SettingsFile = "sound.json";

        /// <summary>The sound manager's object with one music source and the effect sources it takes turns over.</summary>
        public static SceneObject ComposeSources(Scene scene, out AudioSource music, out List<AudioSource> effects)
        {
            var settings = scene.Runtime.Assets.ReadJson<SoundSettings>(SettingsFile);
            var holder = new SceneObject("Sound Manager", scene);
            music = new SceneObject("Music", holder).AddComponent<AudioSource>();
            music.Loop = settings.MusicLoops;
            music.Volume = settings.MusicVolume;
            // At least one: the effects take turns over this list.
            int count = Math.Max(1, settings.EffectSources);
            effects = new List<AudioSource>(count);
            // With the default of 4 this makes "Effects 0" to "Effects 3", children of the holder
            // like the music source.
            for (int i = 0; i < count; i++)
            {
                var source = new SceneObject("Effects " + i, holder).AddComponent<AudioSource>();
                source.Volume = settings.EffectsVolume;
                effects.Add(source);
            }
            return holder;
        }

        /// <summary>The sound manager on the sources' object, with every effect and music clip from content.</summary>
        public static void ComposeManager(Runtime runtime, SceneObject holder, AudioSource music, List<AudioSource> effects)
        {
            var sound = holder.AddComponent<SoundManager>();
            // The field's own name is the name looked up in content, so renaming a field also
            // changes which sound it asks for. A name that content lacks gives a silent clip, not
            // null, so a mismatch is heard as silence and does not throw here.
            sound.JumpSound01 = GameContent.Clip(runtime, nameof(SoundManager.JumpSound01));
            sound.JumpSound02 = GameContent.Clip(runtime, nameof(SoundManager.JumpSound02));
            sound.PlayerDieSound = GameContent.Clip(runtime, nameof(SoundManager.PlayerDieSound));
            sound.PlayerCollideSound = GameContent.Clip(runtime, nameof(SoundManager.PlayerCollideSound));
            sound.HeartSound = GameContent.Clip(runtime, nameof(SoundManager.HeartSound));
            sound.SlideSound = GameContent.Clip(runtime, nameof(SoundManager.SlideSound));
            sound.ButtonClickSound = GameContent.Clip(runtime, nameof(SoundManager.ButtonClickSound));
            sound.StartSound = GameContent.Clip(runtime, nameof(SoundManager.StartSound));
            sound.RewardSound = GameContent.Clip(runtime, nameof(SoundManager.RewardSound));
            sound.TakeBottleSound = GameContent.Clip(runtime, nameof(SoundManager.TakeBottleSound));
            sound.ThrowBottleSound = GameContent.Clip(runtime, nameof(SoundManager.ThrowBottleSound));
            sound.BreakBottleSound = GameContent.Clip(runtime, nameof(SoundManager.BreakBottleSound));
            sound.MonkAppearSound = GameContent.Clip(runtime, nameof(SoundManager.MonkAppearSound));
            sound.StormAppearSound = GameContent.Clip(runtime, nameof(SoundManager.StormAppearSound));
            sound.AngelAppearSound = GameContent.Clip(runtime, nameof(SoundManager.AngelAppearSound));
            sound.GameMusic = GameContent.Clip(runtime, nameof(SoundManager.GameMusic));
            sound.MenuMusic = GameContent.Clip(runtime, nameof(SoundManager.MenuMusic));
            sound.BackgroundAudioSrc = music;
            // The manager gets the list itself, not a copy, so a later change to the list also
            // changes the sources it takes turns over.
            sound.EffectsAudioSrc = effects;
        }
    }

    /// <summary>
    /// The volumes here become the sources' own volumes, which SoundManager later scales by the
    /// player's percentages: 0.5 here with a player's volume of 80 plays at 0.4.
    /// </summary>
    public sealed class SoundSettings
    {
        /// <summary>
        /// Zero or a negative number still gives one source, as ComposeSources raises the count to
        /// at least 1.
        /// </summary>
        public int EffectSources = 4;
        public float EffectsVolume = 1;
        public float MusicVolume = 1;
        public bool MusicLoops = true;
    }
}
