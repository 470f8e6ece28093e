using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Tests.World
{
    /// <summary>A tiny scene of only what a test needs, run headless with recorded audio.</summary>
    internal sealed class Stage
    {
        private Stage(HeadlessHost host) => Host = host;

        public HeadlessHost Host { get; }
        public RecordingAudioBackend Audio { get; } = new();
        public Runtime Runtime => Host.Runtime;
        public Scene Scene => Runtime.Scenes.Active!;

        public static Stage Open(Action<Scene> compose, float frameTime = 1f / 60f, int screenWidth = 1280, int screenHeight = 720)
        {
            var host = new HeadlessHost(new HeadlessOptions { FrameTime = frameTime, ScreenWidth = screenWidth, ScreenHeight = screenHeight });
            var stage = new Stage(host);
            // The game's scenes are not registered here, so the game's content contract is handed over by hand.
            host.Runtime.Assets.Json = Pebblegap.Scenes.GameContentJson.Rules;
            host.Runtime.Audio = stage.Audio;
            host.Runtime.Scenes.Register(0, "stage", compose);
            host.LoadScene(0);
            host.Step();
            return stage;
        }

        public void Step(int frames = 1) => Host.Run(frames);

        /// <summary>A sound manager whose clips are named after their sound, on one effect source.</summary>
        public static SoundManager AddSoundManager(Scene scene)
        {
            var holder = new SceneObject("Sound", scene);
            var sound = holder.AddComponent<SoundManager>();
            sound.EffectsAudioSrc.Add(new SceneObject("Effects", holder).AddComponent<AudioSource>());
            sound.BackgroundAudioSrc = new SceneObject("Music", holder).AddComponent<AudioSource>();
            foreach (var field in typeof(SoundManager).GetFields())
                if (field.FieldType == typeof(AudioClip)) field.SetValue(sound, new AudioClip(field.Name, 0.2f));
            return sound;
        }

        /// <summary>The clip names played as effects so far.</summary>
        public List<string> Effects()
        {
            var played = new List<string>();
            foreach (var e in Audio.Events)
                if (e.Kind == AudioEventKind.OneShot && e.Clip != null) played.Add(e.Clip);
            return played;
        }
    }
}
