/*
 * Exercises SoundManager on a headless host, with a backend that records audio events instead of
 * sounding them. Each test builds its own Rig, which registers a scene with one music source and
 * several effect sources, loads it and steps once. The test then calls the manager, lets frames
 * pass with Host.Run, and compares the recorded events, as text from Heard, with the expected list
 * in order.
 */
using Managers;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Tests.Audio
{
    public class SoundManagerTests
    {
        private sealed class Rig
        {
            public readonly HeadlessHost Host = new();
            public readonly RecordingAudioBackend Audio = new();
            /// <summary>
            /// Filled in by the scene callback, so it is null until the constructor has loaded the
            /// scene.
            /// </summary>
            public SoundManager Sound = null!;

            public Rig(int effectSources = 3)
            {
                // Set before the scene is loaded, so the sources play into the recording backend
                // from the start.
                Host.Runtime.Audio = Audio;
                Host.Runtime.Scenes.Register(0, "sound", _ =>
                {
                    var o = new SceneObject("Sound Manager");
                    var music = new SceneObject("Music", o).AddComponent<AudioSource>();
                    music.Loop = true;
                    var effects = new List<AudioSource>();
                    // The number in the name is what lets Heard show which source took an effect.
                    for (int i = 0; i < effectSources; i++) effects.Add(new SceneObject("Effects " + i, o).AddComponent<AudioSource>());
                    Sound = o.AddComponent<SoundManager>();
                    Sound.BackgroundAudioSrc = music;
                    Sound.EffectsAudioSrc = effects;
                    Sound.JumpSound01 = new AudioClip("jump", 0.2f);
                    Sound.JumpSound02 = new AudioClip("double", 0.2f);
                    Sound.ButtonClickSound = new AudioClip("tick", 0.1f);
                    Sound.GameMusic = new AudioClip("game music", 30) { IsMusic = true };
                    Sound.MenuMusic = new AudioClip("menu music", 30) { IsMusic = true };
                });
                Host.LoadScene(0);
                Host.Step();
            }

            public AudioSource Music => Sound.BackgroundAudioSrc;

            /// <summary>
            /// Gives events of one kind in the order they happened, such as "Effects 0: tick
            /// (silent)". The suffix marks events that the backend recorded as not audible.
            /// </summary>
            public List<string> Heard(AudioEventKind kind) =>
                Audio.Events.Where(e => e.Kind == kind).Select(e => $"{e.Source}: {e.Clip}{(e.Audible ? "" : " (silent)")}").ToList();
        }

        [Fact]
        public void Effects_take_turns_over_the_sources_and_a_request_for_nothing_still_moves_the_turn_on()
        {
            var rig = new Rig(effectSources: 3);

            rig.Sound.PlayEffect(SoundType.PlayerJump);
            rig.Sound.PlayEffect(SoundType.None);
            rig.Sound.PlayTick();
            rig.Sound.PlayEffect(SoundType.PlayerDoubleJump);
            rig.Sound.PlayEffect((SoundType)42);
            rig.Sound.PlayEffect(SoundType.PlayerJump);

            // Six requests go round three sources as 0, 1, 2, 0, 1, 2. None and the undefined
            // value 42 fall on source 1 both times, which is why "Effects 1" is missing from the
            // list.
            Assert.Equal(new[] { "Effects 0: jump", "Effects 2: tick", "Effects 0: double", "Effects 2: jump" }, rig.Heard(AudioEventKind.OneShot));
        }

        [Fact]
        public void Asking_for_the_music_that_plays_does_not_restart_it_and_the_other_piece_starts_from_its_beginning()
        {
            var rig = new Rig();

            rig.Sound.PlayMenuMusic();
            rig.Host.Run(30);
            rig.Sound.PlayMenuMusic();
            Assert.Equal(new[] { "Music: menu music" }, rig.Heard(AudioEventKind.Play));
            // A restart at the second request would have put the time back to zero, so this shows
            // that the piece ran on.
            Assert.True(rig.Music.Time > 0.4f);

            rig.Sound.PlayGameMusic();
            Assert.Equal(new[] { "Music: menu music", "Music: game music" }, rig.Heard(AudioEventKind.Play));
            // Exactly zero holds because no frame has run since PlayGameMusic. A Step in between
            // would move the time on.
            Assert.Equal(0, rig.Music.Time);
            Assert.True(rig.Music.IsPlaying);
        }

        [Fact]
        public void Mute_then_unmute_starts_the_current_music_again()
        {
            var rig = new Rig();
            rig.Sound.PlayMenuMusic();
            rig.Host.Run(30);

            rig.Sound.Mute();
            Assert.False(rig.Music.IsPlaying);
            // Muting treats the two kinds differently: the music source stops playing, while the
            // effect sources just get their Mute flag set.
            Assert.All(rig.Sound.EffectsAudioSrc, s => Assert.True(s.Mute));

            rig.Sound.Unmute();
            Assert.True(rig.Music.IsPlaying);
            Assert.Equal(0, rig.Music.Time);
            // The second Play event is the restart on Unmute. The time of zero above shows that it
            // began from the start.
            Assert.Equal(new[] { "Music: menu music", "Music: menu music" }, rig.Heard(AudioEventKind.Play));
        }

        [Fact]
        public void Music_switched_while_muted_plays_silently_and_goes_on_without_a_restart_when_unmuted()
        {
            var rig = new Rig();
            rig.Sound.PlayMenuMusic();
            rig.Sound.Mute();

            rig.Sound.PlayGameMusic();
            rig.Sound.PlayTick();
            // The frames run while still muted, so the time checked below was gained in silence.
            rig.Host.Run(60);
            rig.Sound.Unmute();

            // Just one Play for the game music, although Unmute came later: music started during
            // the mute is already playing, so Unmute has only to make it audible.
            Assert.Equal(new[] { "Music: menu music", "Music: game music (silent)" }, rig.Heard(AudioEventKind.Play));
            Assert.Equal(new[] { "Effects 0: tick (silent)" }, rig.Heard(AudioEventKind.OneShot));
            Assert.True(rig.Music.IsPlaying);
            Assert.True(rig.Music.Time > 0.9f);
            Assert.False(rig.Music.Mute);
        }
    }
}
