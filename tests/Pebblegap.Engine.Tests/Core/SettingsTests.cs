using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Storage;

namespace Pebblegap.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pebblegap-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_save_and_a_new_load_and_the_file_is_owner_only()
    {
        var settings = new StoredSettings(new FileSettingsBackend(FilePath));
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
        backend.BeforeReplace = () => throw new IOException("power cut");
        Assert.Throws<IOException>(() => backend.Save(new SettingsSnapshot { Ints = { ["HighestScore"] = 301 } }));

        var after = new StoredSettings(new FileSettingsBackend(FilePath));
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
        var capture = new CapturingLogSink();
        var runtime = new Runtime(new RuntimeOptions { Log = new Logger().AddSink(capture), Settings = new FileSettingsBackend(FilePath) });
        Assert.Equal(0, runtime.Settings.GetInt("HighestScore"));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("unreadable"));
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }
}
