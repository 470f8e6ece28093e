/*
 * Checks how logging copes with awkward text, failing outputs and loosely protected files. The
 * text tests call LogText.Outside directly; the output tests put a capturing sink behind a failing
 * one and read what still arrives. Tests that touch the disk work under _dir, which is unique
 * because xUnit builds a new instance for each test case. Two tests depend on the platform and
 * return early, passing without checking anything, where it lacks what they need.
 */
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;

namespace Pebblegap.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pebblegap-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the disk tests create the folder, so it is often absent here.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static readonly LogSecret Id = new("ab/cd+ef/gh", "ab…");

    /// <summary>
    /// A line break becomes a visible \n, so text shaped like a second log entry stays within the
    /// first. Control characters, direction overrides and the line separator are escaped too, while
    /// accented letters and emoji pass through. A value one character short of the secret is not
    /// masked.
    /// </summary>
    [Theory]
    [InlineData("{\"Data\":[]}", "{\"Data\":[]}")]
    [InlineData("ok\n2099-01-01 00:00:00.000 Error   FAKE", "ok\\n2099-01-01 00:00:00.000 Error   FAKE")]
    [InlineData("a\r\tb\u001b[2J\u0007", "a\\r\\tb\\u001B[2J\\u0007")]
    [InlineData("\u202Eevil\u2066 \u2028x", "\\u202Eevil\\u2066 \\u2028x")]
    [InlineData("{\"UserID\":\"ab/cd+ef/gh\"}", "{\"UserID\":\"ab…\"}")]
    [InlineData("{\"UserID\":\"ab\\/cd\\u002Bef\\/gh\"} ab/cd+ef/gh", "{\"UserID\":\"ab…\"} ab…")]
    [InlineData("ab/cd+ef/g", "ab/cd+ef/g")]
    [InlineData("Zoë \U0001F600 ✓", "Zoë \U0001F600 ✓")]
    public void Outside_text_keeps_one_line_of_printable_text_with_the_secrets_masked(string text, string shown)
    {
        Assert.Equal(shown, LogText.Outside(text, Id));
    }

    /// <summary>
    /// In the case with a secret across the cut, masking first gives 298 + 3 + 4 = 305 characters.
    /// Cutting to 300 leaves the mask's "ab", and the cut's own ellipsis completes the expected
    /// text.
    /// </summary>
    [Fact]
    public void Outside_text_is_cut_short_never_in_a_character_and_never_showing_part_of_a_secret()
    {
        // The ellipsis comes on top of the default limit of 300, so the result has 301 characters;
        // text of exactly 300 gets none.
        Assert.Equal(new string('x', 300) + "…", LogText.Outside(new string('x', 100_000)));
        Assert.Equal(new string('x', 300), LogText.Outside(new string('x', 300)));
        // An emoji takes two UTF-16 units: x and one emoji fill the limit of 3 exactly.
        Assert.Equal("x\U0001F600…", LogText.Outside("x\U0001F600\U0001F600", 3));
        // Here the emoji would end at unit 4, so it is dropped whole rather than split into half a
        // surrogate pair.
        Assert.Equal("xx…", LogText.Outside("xx\U0001F600", 3));
        // A secret across the cut is masked whole before the line is cut.
        Assert.Equal(new string('x', 298) + "ab…", LogText.Outside(new string('x', 298) + Id.Value + "tail", Id));
        Assert.Equal("", LogText.Outside(null));
    }

    private sealed class Failing : ILogSink
    {
        public int Calls;

        public void Write(LogLevel level, string message)
        {
            // Counted before the throw, so the failed attempt is included.
            Calls++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_log_output_that_fails_is_dropped_with_one_warning_and_the_rest_go_on()
    {
        var failing = new Failing();
        var capture = new CapturingLogSink();
        // The failing sink comes first, so the capture also shows that its exception does not stop
        // the sinks after it.
        var logger = new Logger().AddSink(failing).AddSink(capture);

        logger.Write(LogLevel.Info, "first");
        logger.Write(LogLevel.Error, "second");

        Assert.Equal(1, failing.Calls);
        // The warning precedes "first" because it is raised while that message is still being
        // delivered.
        Assert.Collection(capture.Entries,
            e => Assert.Equal((LogLevel.Warning, true), (e.Level, e.Message.Contains("No space left on device"))),
            e => Assert.Equal("first", e.Message),
            e => Assert.Equal("second", e.Message));
    }

    [Fact]
    public void A_full_disk_under_the_log_file_stops_the_file_and_not_the_game()
    {
        // Writes to this Linux device fail as if the disk were full.
        if (!File.Exists("/dev/full")) return;
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "game.log");
        var capture = new CapturingLogSink();
        // The file layer opens no device, so the full disk's stream is handed in.
        using var file = new FileLogSink(path, new FileStream("/dev/full", FileMode.Open, FileAccess.Write));
        var logger = new Logger().AddSink(file).AddSink(capture);

        for (int i = 0; i < 3; i++) logger.Write(LogLevel.Info, "line " + i);

        // Three writes but a single warning: the file is given up after its first failure.
        Assert.Single(capture.Messages(LogLevel.Warning), m => m.StartsWith("The log file " + path, StringComparison.Ordinal));
        Assert.Equal(3, capture.Messages(LogLevel.Info).Count());
    }

    [Fact]
    public void An_existing_log_and_data_folder_open_to_others_are_made_the_owner_s_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var shared = Path.Combine(_dir, "shared");
        // This subfolder is not named in the EnsurePrivate call below, which is what marks the
        // parent as shared.
        Directory.CreateDirectory(Path.Combine(shared, "not-ours"));
        File.SetUnixFileMode(shared, (UnixFileMode)0b111_101_101);
        var data = Path.Combine(_dir, "data");
        // The game's own folder in it (replays, an earlier release's 755) does not make it anyone else's.
        Directory.CreateDirectory(Path.Combine(data, "replays"));
        File.SetUnixFileMode(Path.Combine(data, "replays"), (UnixFileMode)0b111_101_101);
        var log = Path.Combine(data, "game.log");
        File.WriteAllText(log, "old line\n");
        // Modes are set explicitly because those given at creation depend on the process's umask.
        // This one is 644, and opening the sink must tighten it to 600.
        File.SetUnixFileMode(log, (UnixFileMode)0b110_100_100);
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);

        DataFolder.EnsurePrivate(data, "replays");
        DataFolder.EnsurePrivate(shared, "replays");
        DataFolder.EnsureOwnFolder(Path.Combine(data, "replays"));
        // Opening the existing log is enough to change its mode; nothing needs to be written.
        new FileLogSink(log).Dispose();

        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(data));
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(Path.Combine(data, "replays")));
        Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(log));
        // A folder with folders in it is not the game's alone (a home folder, say): left as it is.
        Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(shared));
    }
}
