/*
 * Checks that stored settings survive saving, an interrupted save and bad files, using real files
 * in a temporary folder. Values go from StoredSettings through FileSettingsBackend to
 * settings.json, and a test reads them back through new objects so that the answer comes from the
 * disk and not from memory. Tests that look at warnings build a Runtime with a CapturingLogSink,
 * directly or through Load. xUnit makes a new instance for each test case, so each case has its
 * own folder, which Dispose removes.
 */
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Storage;

namespace Pebblegap.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// This is just a name; the folder is not created here. Tests that write a file by hand create
    /// it first, and the others leave that to the save.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pebblegap-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // A test that returns early on Windows has made no folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_save_and_a_new_load_and_the_file_is_owner_only()
    {
        var settings = new StoredSettings(new FileSettingsBackend(FilePath));
        // There is no file yet, so the default passed in comes back.
        Assert.Equal(1, settings.GetInt("FirstRun", 1));
        settings.SetInt("HighestScore", 42);
        settings.SetString("PlayerName", "ÅCE");
        settings.Save();

        var again = new StoredSettings(new FileSettingsBackend(FilePath));
        Assert.Equal(42, again.GetInt("HighestScore"));
        Assert.Equal("ÅCE", again.GetString("PlayerName"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_save_loses_nothing_that_was_saved_before()
    {
        var backend = new FileSettingsBackend(FilePath);
        var settings = new StoredSettings(backend);
        settings.SetInt("HighestScore", 300);
        settings.Save();

        settings.SetInt("HighestScore", 301);
        // The hook throws inside Save, before the old file is replaced. The snapshot goes straight
        // to the backend, so the exception reaches the test without passing through
        // StoredSettings.
        backend.BeforeReplace = () => throw new IOException("power cut");
        Assert.Throws<IOException>(() => backend.Save(new SettingsSnapshot { Ints = { ["HighestScore"] = 301 } }));

        var after = new StoredSettings(new FileSettingsBackend(FilePath));
        // The last completed save wins: 300, neither the interrupted 301 nor the default 0.
        Assert.Equal(300, after.GetInt("HighestScore"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    public void A_corrupt_file_is_kept_aside_with_a_warning_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        // Made by hand, readable by anyone: the copy kept aside is the owner's alone all the same.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(FilePath, (UnixFileMode)0b110_100_100);
        var capture = new CapturingLogSink();
        var runtime = new Runtime(new RuntimeOptions { Log = new Logger().AddSink(capture), Settings = new FileSettingsBackend(FilePath) });
        Assert.Equal(0, runtime.Settings.GetInt("HighestScore"));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("unreadable"));
        // The bad file is moved, not copied: its old path is free again and its content is found
        // unchanged under the new name.
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(aside));
    }

    /// <summary>
    /// Loads the settings through a new Runtime, so warnings about the file land in the returned
    /// log. Each call reads the disk afresh.
    /// </summary>
    private (StoredSettings Settings, CapturingLogSink Log) Load()
    {
        var capture = new CapturingLogSink();
        var runtime = new Runtime(new RuntimeOptions { Log = new Logger().AddSink(capture), Settings = new FileSettingsBackend(FilePath) });
        return (runtime.Settings, capture);
    }

    [Fact]
    public void Values_of_the_wrong_kind_are_missing_with_a_warning_each_and_the_rest_of_the_file_is_kept()
    {
        Directory.CreateDirectory(_dir);
        // Six of the nine values are bad: a number in quotes, one above int.MaxValue (2147483647),
        // a fraction, a null, a number among the strings and an array. FirstRun, Sound and
        // SentUserName are good.
        File.WriteAllText(FilePath, """
            {
              "Ints": { "HighestScore": "12", "FirstRun": 0, "Huge": 99999999999, "Half": 1.5, "Sound": 1 },
              "Strings": { "PlayerName": null, "UserID": 7, "SentUserName": "ACE", "Flags": ["x"] }
            }
            """);

        var (settings, log) = Load();

        // FirstRun is stored as 0 and must come back as 0, not as the default 5: a stored zero is
        // not a missing value.
        Assert.Equal((0, 1, "ACE"), (settings.GetInt("FirstRun", 5), settings.GetInt("Sound"), settings.GetString("SentUserName")));
        foreach (var key in new[] { "HighestScore", "Huge", "Half", "PlayerName", "UserID", "Flags" })
        {
            Assert.False(settings.HasKey(key), key);
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains($"'{key}'"));
        }
        // The loop finds one warning for each bad key; the total of six shows that the good keys
        // gave none.
        Assert.Equal(6, log.Messages(LogLevel.Warning).Count());
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        // The value is never shown: a user id may be one of them.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("99999999999"));

        settings.Save();
        // The null for PlayerName was dropped on loading, so saving does not write it back.
        Assert.DoesNotContain("null", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// These are labels that the test's switch turns into something on disk; "a folder" is handled
    /// by its default branch, so a new label needs its own case.
    /// </summary>
    public static TheoryData<string> NotAFile => new() { "a pipe", "a link to an endless device", "a file of 5 MiB", "a folder" };

    [Theory]
    [MemberData(nameof(NotAFile))]
    public void Only_a_regular_file_of_a_few_MiB_is_read_and_anything_else_gives_one_warning(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_dir);
        switch (what)
        {
            case "a pipe":
                // Opening a pipe for reading blocks until something writes to it, so a load that
                // simply opened the path would hang.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", FilePath))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "a link to an endless device":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "a file of 5 MiB":
                // The JSON is valid and the padding is 5 << 20 = 5,242,880 spaces, so size is the
                // sole reason to refuse it. Reading it anyway would give no warning and fail the
                // test.
                File.WriteAllText(FilePath, "{\"Ints\":{\"HighestScore\":3}}" + new string(' ', 5 << 20));
                break;
            default:
                Directory.CreateDirectory(FilePath);
                break;
        }

        // The load runs apart so a file that would block it fails the test instead of hanging it.
#pragma warning disable xUnit1031
        var load = Task.Run(Load);
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "the load never returned");
        var (settings, log) = load.Result;
#pragma warning restore xUnit1031
        settings.SetInt("HighestScore", 9);
        settings.Save();

        Assert.Equal(0, settings.GetInt("FirstRun"));
        // Counted after the save, so loading and saving together gave a single entry, even where a
        // folder blocks the path.
        Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, log.Entries[0].Level);
        // The folder stays where it is, so the checks below for an entry set aside and a saved
        // file do not apply.
        if (what == "a folder")
        {
            Assert.True(Directory.Exists(FilePath));
            return;
        }
        Assert.Single(Directory.GetFileSystemEntries(_dir, "settings.json.corrupt-*"));
        // The save put a readable file at the path that the bad entry had held.
        Assert.Equal(9, Load().Settings.GetInt("HighestScore"));
    }

    [Fact]
    public void A_save_never_writes_through_a_link_planted_as_its_temporary_file()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_dir);
        var target = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(target, "precious");
        // A known mode is set so that a change of permissions through the link would show up as
        // well as a change of content.
        File.SetUnixFileMode(target, (UnixFileMode)0b110_100_100);
        File.CreateSymbolicLink(FilePath + ".tmp", target);

        var settings = new StoredSettings(new FileSettingsBackend(FilePath));
        settings.SetInt("HighestScore", 12);
        settings.Save();

        Assert.Equal("precious", File.ReadAllText(target));
        Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(target));
        // The planted link is left as it was, never opened: the new file was made under a fresh name beside it.
        Assert.Equal(target, new FileInfo(FilePath + ".tmp").LinkTarget);
        // Had the planted link been renamed into place, the settings path would itself be a link.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(12, new StoredSettings(new FileSettingsBackend(FilePath)).GetInt("HighestScore"));
    }
}
