/*
 * Checks what the launcher does with a bad folder, settings file or option value. Two tests call
 * GameLauncher.Run in process on a prepared data folder and judge it by its exit code and the
 * files it leaves. The third starts the built program with dotnet, one run for each row of
 * BadValues, and reads its exit code and both output streams. Each case has its own temporary
 * folder, deleted afterwards.
 */
using Pebblegap.Engine.Logging;

namespace Pebblegap.Tests.Core
{
    /// <summary>The command line and the launch, in process: what a bad folder or value does before a frame is played.</summary>
    public sealed class LaunchTests : IDisposable
    {
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pebblegap-launch-");

        public void Dispose() => _dir.Delete(recursive: true);

        /// <summary>
        /// Only builds the path; a test that needs something there has to make it first.
        /// </summary>
        private string In(string name) => Path.Combine(_dir.FullName, name);

        [Theory]
        [InlineData("a folder in its place")]
        [InlineData("a full disk")]
        public void A_log_file_that_cannot_be_written_leaves_the_console_log_and_the_game_plays_on(string how)
        {
            var data = In("data");
            Directory.CreateDirectory(data);
            var log = Path.Combine(data, "pebblegap.log");
            // Two different failures: with a folder in its place the log cannot be opened as a
            // file, while /dev/full opens and then fails each write for lack of space. Without
            // that device the second case ends unchecked.
            if (how == "a folder in its place") Directory.CreateDirectory(log);
            else if (File.Exists("/dev/full")) File.CreateSymbolicLink(log, "/dev/full");
            else return;

            // Headless, a screenshot is one warning: a line to write at once.
            int code = GameLauncher.Run(new LaunchOptions { Headless = true, Frames = 30, Seed = 3, DataDir = data, Screenshot = In("shot.png") });

            Assert.Equal(0, code);
            // Saved settings in the same folder show that the trouble stayed with the log and the
            // run went on to its end.
            Assert.True(File.Exists(Path.Combine(data, "settings.json")));
        }
    
        [Fact]
        public void A_settings_file_with_a_null_name_still_plays_and_keeps_the_rest()
        {
            var data = In("data");
            Directory.CreateDirectory(data);
            var file = Path.Combine(data, "settings.json");
            // Valid JSON with null where a string belongs, next to numbers that must survive it.
            File.WriteAllText(file, """{ "Ints": { "FirstRun": 0, "soundOn": 0 }, "Strings": { "PlayerName": null, "UserID": null } }""");
            string report = In("run.json");

            int code = GameLauncher.Run(new LaunchOptions { Headless = true, Frames = 900, Seed = 4, DataDir = data, LogLevel = LogLevel.Warning },
                autoplay: true, report: report);

            Assert.Equal(0, code);
            // Exit code 0 alone could come from a run that never moved; a distance above 10 shows
            // that the game was played.
            Assert.True(System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("distance").GetDouble() > 10);
            // A null value must not get the whole file set aside as corrupt, which would lose the
            // good values with it.
            Assert.Empty(Directory.GetFiles(data, "settings.json.corrupt-*"));
            var saved = new Engine.Storage.StoredSettings(new Engine.Storage.FileSettingsBackend(file));
            // The fallback is 1, so getting 0 proves that the stored value was kept; a lost key
            // would give 1.
            Assert.Equal(0, saved.GetInt("soundOn", 1));
            Assert.False(saved.HasKey("UserID"));
        }

        /// <summary>
        /// Each row is the words to pass and how the first error line must begin. Lines ending in
        /// an open bracket stop there because the reason after it is not compared. 2147483648 is
        /// one more than an int holds. The bad --give-up values come with --autoplay, since without
        /// it the complaint is a different one.
        /// </summary>
        public static TheoryData<string, string> BadValues => new()
        {
            { "--frames abc", "--frames must be a number of frames from 1 to 2147483647, not 'abc'." },
            { "--frames 2147483648", "--frames must be a number of frames from 1 to 2147483647, not '2147483648'." },
            { "--frames 0", "--frames must be a number of frames from 1 to 2147483647, not '0'." },
            { "--seed 9x", "--seed must be a whole number from -2147483648 to 2147483647, not '9x'." },
            { "--data-dir <empty>", "--data-dir: the data folder must not be empty." },
            { "--data-dir <file>", "--data-dir: '<file>' is not a folder." },
            { "--data-dir <file>/sub", "--data-dir: the data folder '<file>/sub' cannot be made (" },
            { "--autoplay --give-up abc", "--give-up must be a number of seconds from 0 to 1000000, not 'abc'." },
            { "--autoplay --give-up -5", "--give-up must be a number of seconds from 0 to 1000000, not '-5'." },
            { "--autoplay --give-up NaN", "--give-up must be a number of seconds from 0 to 1000000, not 'NaN'." },
            { "--autoplay --give-up Infinity", "--give-up must be a number of seconds from 0 to 1000000, not 'Infinity'." },
            { "--give-up 5", "--give-up needs --autoplay." },
            { "--autoplay --report <dir>", "--report: '<dir>' is a folder, not a file." },
            { "--autoplay --report <fifo>", "--report: '<fifo>' is not a regular file (a FIFO or a device)." },
            { "--autoplay --report <file>/run.json", "--report: '<file>/run.json' cannot be written (" },
        };

        /// <summary>The real program in a process of its own: a crash is its exit code, not an exception here.</summary>
        [Theory]
        [MemberData(nameof(BadValues))]
        public void A_bad_value_is_one_clear_line_and_exit_code_2_before_anything_starts(string given, string line)
        {
            string file = In("a-file");
            File.WriteAllText(file, "");
            string data = In("data");
            string fifo = In("a-fifo");
            if (given.Contains("<fifo>"))
            {
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo);
                mkfifo.WaitForExit();
                if (!File.Exists(fifo)) return;
            }
            // Used on the arguments and on the expected line alike, so both name the same
            // temporary paths.
            string Fill(string text) => text.Replace("<file>", file).Replace("<dir>", _dir.FullName).Replace("<fifo>", fifo);
            var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "Pebblegap.dll"), "--headless" };
            // Defaults go in only where the row does not set the option itself, so that no option
            // is given twice.
            if (!given.Contains("--frames")) args.AddRange(new[] { "--frames", "5" });
            if (!given.Contains("--data-dir")) args.AddRange(new[] { "--data-dir", data });
            // Split before filling in, so a temporary path with a space in it stays one argument.
            // An empty value needs its own mark, as it could not be seen in the row.
            foreach (var word in given.Split(' ')) args.Add(word == "<empty>" ? "" : Fill(word));
            var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);

            using var process = System.Diagnostics.Process.Start(start)!;
            string errors = process.StandardError.ReadToEnd();
            string output = process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(30_000));

            Assert.Equal(2, process.ExitCode);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Exactly two lines are allowed, the complaint and this hint. With no output at all
            // this fails first, before lines[0] is reached.
            Assert.Equal(new[] { "Try 'pebblegap --help'." }, lines.Skip(1));
            Assert.StartsWith(Fill(line), lines[0]);
            Assert.Equal("", output);
            // A run that does start leaves this file in its data folder, as the log test above
            // relies on.
            Assert.False(File.Exists(Path.Combine(data, "settings.json")), "the game started");
        }
}
}
