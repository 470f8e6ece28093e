/*
 * Builds the playable scene from two JSON settings files and named assets. Compose is the entry
 * point, registered through GameScenes, and it fills references such as the score container right
 * after adding the component that needs them. The audio work is split in two: ComposeAudioSources
 * makes the sources at the start, and ComposeSoundManager later adds the SoundManager to the same
 * holder and hands it those sources. The two settings classes at the end carry the default values.
 */
using System.Numerics;
using GUI;
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>
    /// Composes the game scene. Creation runs in the order components are added, so the order here matters:
    /// the audio sources first (music can start as soon as the game manager enters the menu), the leaderboard
    /// client, then the score manager before the game manager, then the other managers, the world and the interface.
    /// </summary>
    public static class GameScene
    {
        public const string SettingsFile = "game.json";
        /// <summary>
        /// GameRules leaves "sound.json" out of the replay hash by its own literal, so a rename
        /// here must be matched there or the renamed file starts to count as a rule.
        /// </summary>
        public const string SoundSettingsFile = "sound.json";

        public static void Compose(Scene scene)
        {
            var runtime = scene.Runtime;
            var assets = runtime.Assets;
            var settings = assets.ReadJson<GameSettings>(SettingsFile);
            var isRunning = assets.Get<BooleanVariable>("IsRunning");

            var soundObject = ComposeAudioSources(scene, assets.ReadJson<SoundSettings>(SoundSettingsFile), out var music, out var effects);

            // The score manager talks to the leaderboard client from its own creation on.
            new SceneObject("Web Service Manager", scene).AddComponent<WebServiceManager>();
            // OnCreated caches WebServiceManager.Instance, which would build a temporary holder of
            // its own if the scene had no such component yet.
            var scoreManager = new SceneObject("Score Manager", scene).AddComponent<ScoreManager>();
            // Must be set before Reset, Initialize or UpdateHighScore runs, since they all use it
            // without a null check.
            scoreManager.ScoreContainer = assets.Get<ScoreContainer>("ScoreContainer");

            var playerStart = new SceneObject("Player Start", scene);
            // Needs at least three numbers: { 5, 1 } gives the origin, not (5, 1, 0), and entries
            // after the third are ignored.
            playerStart.Transform.Position = settings.PlayerStart.Length >= 3
                ? new Vector3(settings.PlayerStart[0], settings.PlayerStart[1], settings.PlayerStart[2])
                : Vector3.Zero;

            var gameObject = new SceneObject("Game Manager", scene);
            var game = gameObject.AddComponent<GameManager>();
            game.PlayerTemplate = PlayerTemplate.Create(runtime);
            game.PlayerStart = playerStart.Transform;
            game.IsRunning = isRunning;
            game.ScoreContainer = assets.Get<ScoreContainer>("ScoreContainer");

            // Input before physics: a jump pressed in a frame leaves the ground in that frame's step.
            new SceneObject("Input Manager", scene).AddComponent<InputManager>();
            // Takes the same IsRunning variable as the game manager, so the two share one flag.
            new SceneObject("Physics Manager", scene).AddComponent<PhysicsManager>().IsRunning = isRunning;
            new SceneObject("Pause Manager", scene).AddComponent<PauseManager>();
            new SceneObject("Ads Manager", scene).AddComponent<MobileAdsManager>();
            ComposeSoundManager(runtime, soundObject, music, effects);

            WorldComposer.Compose(scene);
            // The game manager was added long before the interface, so it gets its intro text only
            // now that ComposeGame has built it.
            game.IntroText = InterfaceComposer.ComposeGame(scene);

            // The run position is the game manager's x: riding on the camera, it advances with the runner.
            var camera = scene.FindFirst<Camera>();
            // The lookup waits until the world and interface are composed, so a camera made by
            // either can be found. With no camera the game manager is left unparented and nothing
            // carries it along.
            if (camera != null) gameObject.Transform.SetParent(camera.Transform, worldPositionStays: false);
        }

        /// <summary>
        /// Puts each source on its own child of one holder and returns the holder, so that the
        /// SoundManager can join it later.
        /// </summary>
        private static SceneObject ComposeAudioSources(Scene scene, SoundSettings settings, out AudioSource music, out List<AudioSource> effects)
        {
            var holder = new SceneObject("Sound Manager", scene);
            music = new SceneObject("Music", holder).AddComponent<AudioSource>();
            music.Loop = settings.MusicLoops;
            music.Volume = settings.MusicVolume;
            // At least one: the effects take turns over this list.
            int count = Math.Max(1, settings.EffectSources);
            effects = new List<AudioSource>(count);
            // With EffectSources at 4 this makes "Effects 0" to "Effects 3"; with 0 or a negative
            // number it still makes "Effects 0".
            for (int i = 0; i < count; i++)
            {
                var source = new SceneObject("Effects " + i, holder).AddComponent<AudioSource>();
                source.Volume = settings.EffectsVolume;
                effects.Add(source);
            }
            return holder;
        }

        private static void ComposeSoundManager(Runtime runtime, SceneObject holder, AudioSource music, List<AudioSource> effects)
        {
            var sound = holder.AddComponent<SoundManager>();
            // Using nameof ties each clip's name to its field, so renaming a field in SoundManager
            // also changes the name of the clip asked for here.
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
            // The list itself is handed over, with one entry or more, each already at the
            // configured volume.
            sound.EffectsAudioSrc = effects;
        }
    }

    public sealed class GameSettings
    {
        public float[] PlayerStart = { 0, 0, 0 };
    }

    /// <summary>
    /// Values from sound.json stay outside the replay hash, so changing them does not alter the
    /// hash a replay is matched against.
    /// </summary>
    public sealed class SoundSettings
    {
        public int EffectSources = 4;
        public float EffectsVolume = 1;
        public float MusicVolume = 1;
        public bool MusicLoops = true;
    }
}
