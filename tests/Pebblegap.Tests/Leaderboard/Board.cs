using System.Diagnostics;
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;

namespace Pebblegap.Tests.Leaderboard
{
    /// <summary>
    /// A headless game pointed at a leaderboard address, with memory settings and the captured log. Either the
    /// client alone in a bare scene, or the real game scene.
    /// </summary>
    public sealed class Board
    {
        private const int ClientScene = 7;

        private Board(string? address, SettingsSnapshot? stored)
        {
            Settings = new MemorySettingsBackend(stored);
            Host = new HeadlessHost(new HeadlessOptions { Settings = Settings });
            Host.Runtime.Audio = new RecordingAudioBackend();
            Host.Runtime.Slots.Set(address == null ? new LeaderboardSettings() : LeaderboardConfig.Check(address));
            GameScenes.Register(Host.Runtime);
            Host.Runtime.Scenes.Register(ClientScene, "Client", scene => new SceneObject("Web Service", scene).AddComponent<WebServiceManager>());
        }

        public HeadlessHost Host { get; }
        public Runtime Runtime => Host.Runtime;
        public MemorySettingsBackend Settings { get; }
        public CapturingLogSink Log => Host.Log;
        public WebServiceManager Api => WebServiceManager.Instance;
        public ScoreContainer Scores => Runtime.Assets.Get<ScoreContainer>("ScoreContainer");

        /// <summary>The client alone.</summary>
        public static Board Client(string? address) => Load(address, null, ClientScene);

        /// <summary>The real game scene, in its main menu.</summary>
        public static Board Game(string? address, SettingsSnapshot? stored = null) => Load(address, stored, GameScenes.Game);

        private static Board Load(string? address, SettingsSnapshot? stored, int scene)
        {
            var board = new Board(address, stored);
            board.Host.LoadScene(scene);
            board.Host.Step();
            return board;
        }

        public static SettingsSnapshot Stored(params (string Key, object Value)[] values)
        {
            var snapshot = new SettingsSnapshot();
            foreach (var (key, value) in values)
            {
                if (value is int i) snapshot.Ints[key] = i;
                else snapshot.Strings[key] = (string)value;
            }
            return snapshot;
        }

        /// <summary>Frames until the condition holds; the transfer runs on real sockets, so real time passes too.</summary>
        public bool Until(Func<bool> condition, double seconds = 10)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Host.Step();
                if (condition()) return true;
                Thread.Sleep(2);
            }
            return false;
        }

        /// <summary>Lets every request in flight finish and be released.</summary>
        public void Settle() => Assert.True(Until(() => Api.RequestsInFlight == 0), "requests still in flight");

        public IEnumerable<string> Lines => Log.Entries.Select(e => e.Message);

        public bool Logged(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }
}
