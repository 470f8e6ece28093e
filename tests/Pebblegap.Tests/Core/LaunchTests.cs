using Pebblegap.Engine.Logging;

namespace Pebblegap.Tests.Core
{
    /// <summary>The command line and the launch, in process: what a bad folder or value does before a frame is played.</summary>
    public sealed class LaunchTests : IDisposable
    {
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pebblegap-launch-");

        public void Dispose() => _dir.Delete(recursive: true);

        private string In(string name) => Path.Combine(_dir.FullName, name);

        [Theory]
        [InlineData("a folder in its place")]
        [InlineData("a full disk")]
        public void A_log_file_that_cannot_be_written_leaves_the_console_log_and_the_game_plays_on(string how)
        {
            var data = In("data");
            Directory.CreateDirectory(data);
            var log = Path.Combine(data, "pebblegap.log");
            if (how == "a folder in its place") Directory.CreateDirectory(log);
            else if (File.Exists("/dev/full")) File.CreateSymbolicLink(log, "/dev/full");
            else return;

            // Headless, a screenshot is one warning: a line to write at once.
            int code = GameLauncher.Run(new LaunchOptions { Headless = true, Frames = 30, Seed = 3, DataDir = data, Screenshot = In("shot.png") });

            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(data, "settings.json")));
        }
    
        [Fact]
        public void A_settings_file_with_a_null_name_still_plays_and_keeps_the_rest()
        {
            var data = In("data");
            Directory.CreateDirectory(data);
            var file = Path.Combine(data, "settings.json");
            File.WriteAllText(file, """{ "Ints": { "FirstRun": 0, "soundOn": 0 }, "Strings": { "PlayerName": null, "UserID": null } }""");
            string report = In("run.json");

            int code = GameLauncher.Run(new LaunchOptions { Headless = true, Frames = 900, Seed = 4, DataDir = data, LogLevel = LogLevel.Warning },
                autoplay: true, report: report);

            Assert.Equal(0, code);
            Assert.True(System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("distance").GetDouble() > 10);
            Assert.Empty(Directory.GetFiles(data, "settings.json.corrupt-*"));
            var saved = new Engine.Storage.StoredSettings(new Engine.Storage.FileSettingsBackend(file));
            Assert.Equal(0, saved.GetInt("soundOn", 1));
            Assert.False(saved.HasKey("UserID"));
        }
}
}
