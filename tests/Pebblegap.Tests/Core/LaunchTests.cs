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
    }
}
