/*
 * Plays effects and music through sources it is given from outside. An effect request is mapped to
 * a clip by ClipOf and played as a one-shot on the next source in turn; a music request sets the
 * wanted piece, and PlayBackgroundMusic brings the one music source in line with it. Volumes are
 * worked out from base values captured in OnCreated and recomputed whenever the options report a
 * change. The clips and sources must be assigned before they are used, and PlayEffect needs at
 * least one effect source.
 */
using Pebblegap.Engine.Audio;

namespace Managers
{
    /// <summary>
    /// The game scene's one place for sound: effects as one-shots over a few sources used in turn,
    /// and one music piece that changes only when a different one is asked for.
    /// </summary>
    public sealed class SoundManager : MonoSingleton<SoundManager>
    {
        public AudioClip JumpSound01 = null!;
        public AudioClip JumpSound02 = null!;
        public AudioClip PlayerDieSound = null!;
        public AudioClip PlayerCollideSound = null!;
        public AudioClip HeartSound = null!;
        public AudioClip SlideSound = null!;
        public AudioClip ButtonClickSound = null!;
        public AudioClip StartSound = null!;
        public AudioClip RewardSound = null!;
        public AudioClip TakeBottleSound = null!;
        public AudioClip ThrowBottleSound = null!;
        public AudioClip BreakBottleSound = null!;
        public AudioClip MonkAppearSound = null!;
        public AudioClip StormAppearSound = null!;
        public AudioClip AngelAppearSound = null!;

        public AudioClip GameMusic = null!;
        public AudioClip MenuMusic = null!;

        public AudioSource BackgroundAudioSrc = null!;
        public List<AudioSource> EffectsAudioSrc = new();

        /// <summary>
        /// Index of the source for the next effect; with four sources it runs 0, 1, 2, 3 and back
        /// to 0, so a fifth effect shares the first source again.
        /// </summary>
        private int _effectSourceIndex;
        /// <summary>
        /// The piece last asked for. It outlives Mute, which is how Unmute knows what to start
        /// again.
        /// </summary>
        private AudioClip? _background;
        private float _musicBase = 1;
        private float[] _effectsBase = Array.Empty<float>();
        private GameOptions? _options;

        /// <summary>The sources' own volumes are the mix; the player's volumes scale them.</summary>
        protected override void OnCreated()
        {
            // The bases are read before the first ApplyVolumes, which overwrites the sources'
            // volumes; read afterwards, they would already contain the player's scaling.
            _musicBase = BackgroundAudioSrc != null ? BackgroundAudioSrc.Volume : 1;
            _effectsBase = new float[EffectsAudioSrc.Count];
            for (int i = 0; i < _effectsBase.Length; i++) _effectsBase[i] = EffectsAudioSrc[i].Volume;
            _options = GameOptions.Of(Runtime);
            _options.Changed.AddListener(ApplyVolumes);
            ApplyVolumes();
        }

        /// <summary>
        /// Multiplies from the stored bases and not from the current volumes, so repeated changes
        /// do not add up. A base of 0.8 with the option at 50 gives 0.4, and back at 100 it gives
        /// 0.8 again.
        /// </summary>
        private void ApplyVolumes()
        {
            if (_options == null) return;
            if (BackgroundAudioSrc != null) BackgroundAudioSrc.Volume = _musicBase * _options.MusicVolume / 100f;
            // Both bounds matter, as the list is public and can change after OnCreated: a source
            // added later has no base and keeps its own volume, and a removed one is not indexed.
            for (int i = 0; i < _effectsBase.Length && i < EffectsAudioSrc.Count; i++)
                EffectsAudioSrc[i].Volume = _effectsBase[i] * _options.EffectsVolume / 100f;
        }

        public void PlayEffect(SoundType soundType)
        {
            var clip = ClipOf(soundType);
            if (clip != null) EffectsAudioSrc[_effectSourceIndex].PlayOneShot(clip);
            // The turn moves on even when nothing played.
            _effectSourceIndex = (_effectSourceIndex + 1) % EffectsAudioSrc.Count;
        }

        public void PlayTick() => PlayEffect(SoundType.Menu);

        public void PlayReward() => PlayEffect(SoundType.Reward);

        public void PlayStart() => PlayEffect(SoundType.Start);

        public void PlayMenuMusic() => SetBackground(MusicType.Menu);

        public void PlayGameMusic() => SetBackground(MusicType.Game);

        /// <summary>
        /// Music is stopped as well as muted, so it does not run on unheard. A music request made
        /// while muted still starts the source, but its mute flag stays set until Unmute.
        /// </summary>
        public void Mute()
        {
            for (int i = 0; i < EffectsAudioSrc.Count; i++) EffectsAudioSrc[i].Mute = true;
            BackgroundAudioSrc.Mute = true;
            BackgroundAudioSrc.Stop();
        }

        /// <summary>
        /// Since Mute stopped the source, PlayBackgroundMusic finds it not playing and calls Play
        /// on the piece last asked for, including one chosen while muted.
        /// </summary>
        public void Unmute()
        {
            for (int i = 0; i < EffectsAudioSrc.Count; i++) EffectsAudioSrc[i].Mute = false;
            BackgroundAudioSrc.Mute = false;
            PlayBackgroundMusic();
        }

        /// <summary>
        /// None and values outside the enum give null, which PlayEffect takes as nothing to play. A
        /// new SoundType needs an arm here or it stays silent.
        /// </summary>
        private AudioClip? ClipOf(SoundType soundType) => soundType switch
        {
            SoundType.PlayerJump => JumpSound01,
            SoundType.PlayerDoubleJump => JumpSound02,
            SoundType.Menu => ButtonClickSound,
            SoundType.Heart => HeartSound,
            SoundType.PlayerDie => PlayerDieSound,
            SoundType.PlayerCollision => PlayerCollideSound,
            SoundType.PlayerSlide => SlideSound,
            SoundType.Start => StartSound,
            SoundType.Reward => RewardSound,
            SoundType.TakeBottle => TakeBottleSound,
            SoundType.ThrowBottle => ThrowBottleSound,
            SoundType.BreakBottle => BreakBottleSound,
            SoundType.MonkAppear => MonkAppearSound,
            SoundType.StormAppear => StormAppearSound,
            SoundType.AngelAppear => AngelAppearSound,
            _ => null,
        };

        /// <summary>
        /// A value that is neither Game nor Menu leaves the wanted piece as it was.
        /// </summary>
        private void SetBackground(MusicType musicType)
        {
            if (musicType == MusicType.Game) _background = GameMusic;
            else if (musicType == MusicType.Menu) _background = MenuMusic;
            PlayBackgroundMusic();
        }

        private void PlayBackgroundMusic()
        {
            // Asking for the piece that is already playing passes both checks untouched, so it
            // carries on without a restart. A different piece stops the source first, so that the
            // check below sees it idle and starts the new clip.
            if (BackgroundAudioSrc.Clip != _background)
            {
                BackgroundAudioSrc.Stop();
                BackgroundAudioSrc.Clip = _background;
            }
            if (!BackgroundAudioSrc.IsPlaying) BackgroundAudioSrc.Play();
        }

        // Kept for a future "music off" switch; nothing calls it yet.
        private void StopBackgroundMusic() => BackgroundAudioSrc.Stop();
    }
}
