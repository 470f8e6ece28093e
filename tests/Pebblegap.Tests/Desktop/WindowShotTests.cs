using System.Numerics;
using Managers;
using Pebblegap.Desktop;
using Pebblegap.Engine;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;
using Pebblegap.Tests.Support;
using Raylib_cs;

namespace Pebblegap.Tests.Desktop
{
    /// <summary>
    /// The real window, for screenshots of the menu and of a run. It needs a display, so it runs only when
    /// PEBBLEGAP_WINDOW_SHOTS names a folder for the pictures, e.g.
    /// <c>PEBBLEGAP_WINDOW_SHOTS=docs xvfb-run -a -s "-screen 0 1280x720x24" dotnet test --filter WindowShot</c>.
    /// </summary>
    public sealed class WindowShotTests
    {
        private const string FolderVariable = "PEBBLEGAP_WINDOW_SHOTS";

        [Fact]
        public void The_window_draws_the_menu_and_a_run()
        {
            var folder = Environment.GetEnvironmentVariable(FolderVariable);
            if (string.IsNullOrEmpty(folder)) return;

            var menuLog = new CapturingLogSink();
            Assert.Equal(0, Run(menuLog, 150, Path.Combine(folder, "menu.png"), script: null));
            Assert.True(File.Exists(Path.Combine(folder, "menu.png")));

            // Letters beyond the font's first set make it load them; the caret blinks after them.
            var nameLog = new CapturingLogSink();
            var typing = new NameScript("Ժամ Ωμέγα Жук");
            Assert.Equal(0, Run(nameLog, 150, Path.Combine(folder, "name.png"), typing.BeforeFrame));
            Assert.True(typing.Typed, "the name field never took the letters");
            Assert.Empty(nameLog.Messages(LogLevel.Error));

            var runLog = new CapturingLogSink();
            var script = new RunScript();
            Assert.Equal(0, Run(runLog, 600, Path.Combine(folder, "run.png"), script.BeforeFrame));
            Assert.True(script.SawRun, "the run never started");
            Assert.Empty(runLog.Messages(LogLevel.Error));
            if (script.HadSoundDevice)
            {
                Assert.True(script.MusicPlayed, "the run's music never played");
                Assert.True(s_peak > 0.01f, "the mixer heard nothing, peak " + s_peak);
            }
        }

        // The sound device's mixed output, as loud as it got (written on the audio thread).
        private static volatile float s_peak;
        private static readonly AudioCallback<float> s_listen = Listen;

        private static void Listen(Span<float> samples)
        {
            float peak = s_peak;
            foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
            s_peak = peak;
        }

        private static int Run(CapturingLogSink log, int frames, string screenshot, Action<Runtime>? script)
        {
            // A returning player: straight to the menu, not the first-launch tutorial.
            var settings = new MemorySettingsBackend(new SettingsSnapshot { Ints = { ["FirstRun"] = 0 } });
            return DesktopHost.Run(new DesktopOptions
            {
                Log = new Logger().AddSink(log).AddSink(new ConsoleLogSink()),
                Settings = settings,
                Device = new Device("window-shot"),
                Seed = 7,
                Frames = frames,
                Screenshot = screenshot,
                BeforeFrame = script,
            }, runtime =>
            {
                if (script != null && Raylib.IsAudioDeviceReady()) Raylib.AttachAudioMixedProcessor(s_listen);
                runtime.Slots.Set(new LaunchOptions { Seed = 7 });
                GameScenes.Register(runtime);
            });
        }

        /// <summary>Presses a button over two frames, press and release, both over it (the real pointer is elsewhere).</summary>
        private static bool Click(Runtime runtime, int frame, string name)
        {
            var button = FindButton(runtime, name);
            if (button == null) return false;
            var input = runtime.Input;
            input.PointerPosition = GameSession.ScreenPointOf(button.SceneObject);
            bool press = frame % 30 == 0;
            if (press) input.AddPointerButton(down: true);
            input.PointerHeld = press;
            if (frame % 30 == 1) input.AddPointerButton(down: false);
            return true;
        }

        private static Button? FindButton(Runtime runtime, string name)
        {
            var buttons = runtime.Scenes.Active!.FindAll<Button>();
            foreach (var b in buttons)
                if (b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy) return b;
            return null;
        }

        /// <summary>Opens the name panel from the menu and types into its field.</summary>
        private sealed class NameScript
        {
            private readonly string _text;
            private int _frame;

            public NameScript(string text) => _text = text;

            public bool Typed { get; private set; }

            public void BeforeFrame(Runtime runtime)
            {
                _frame++;
                var game = runtime.Scenes.Active?.FindFirst<GameManager>();
                if (game == null || _frame < 60) return;
                if (game.State == GameState.MainMenu)
                {
                    Click(runtime, _frame, "Name");
                    return;
                }
                var field = runtime.Scenes.Active!.FindFirst<TextInputField>();
                // Typed shortly before the last frame, so the caret is in its shown half of the blink.
                if (game.State != GameState.UserName || field == null || Typed || _frame < 135) return;
                field.ActivateInputField();
                field.Text = "";
                foreach (char c in _text) runtime.Input.AddTyped(c);
                Typed = true;
            }
        }

        /// <summary>Clicks Play once the menu is up, then jumps now and then.</summary>
        private sealed class RunScript
        {
            private int _frame;
            private int _tapId = 50;

            public bool SawRun { get; private set; }
            public bool HadSoundDevice { get; private set; }
            public bool MusicPlayed { get; private set; }

            public void BeforeFrame(Runtime runtime)
            {
                _frame++;
                var input = runtime.Input;
                var game = runtime.Scenes.Active?.FindFirst<GameManager>();
                // Let go of the mixer while the sound device is still open.
                if (_frame == 590 && Raylib.IsAudioDeviceReady()) Raylib.DetachAudioMixedProcessor(s_listen);
                if (game == null) return;
                if (game.State == GameState.MainMenu && _frame >= 60)
                {
                    Click(runtime, _frame, "Play");
                    return;
                }
                if (game.State != GameState.Game) return;
                SawRun = true;
                var sound = runtime.Scenes.Active!.FindFirst<SoundManager>();
                HadSoundDevice = runtime.Audio is not ClockAudioBackend;
                if (sound != null && sound.BackgroundAudioSrc.IsPlaying) MusicPlayed = true;
                // A short hop every second keeps the runner over most obstacles.
                if (_frame % 60 == 0) input.AddTouch(new Touch(_tapId, new Vector2(960, 360), TouchPhase.Began));
                else if (_frame % 60 == 1) input.AddTouch(new Touch(_tapId++, new Vector2(960, 360), TouchPhase.Ended));
            }
        }
    }
}
