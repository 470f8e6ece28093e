using System.Text.Json;
using Pebblegap.Engine.Logging;

namespace Pebblegap.Engine.Storage;

/// <summary>Where stored settings are kept between runs.</summary>
public interface ISettingsBackend
{
    /// <summary>Reads what was saved; an unreadable store gives empty maps (and says so in the log).</summary>
    SettingsSnapshot Load();

    void Save(SettingsSnapshot snapshot);
}

public sealed class SettingsSnapshot
{
    public Dictionary<string, int> Ints { get; set; } = new();
    public Dictionary<string, string> Strings { get; set; } = new();

    public SettingsSnapshot Clone() => new() { Ints = new(Ints), Strings = new(Strings) };
}

/// <summary>The persistent key-value store of ints and strings.</summary>
public sealed class StoredSettings
{
    private readonly ISettingsBackend _backend;
    private readonly SettingsSnapshot _values;

    public StoredSettings(ISettingsBackend backend)
    {
        _backend = backend;
        _values = backend.Load();
    }

    public int GetInt(string key, int defaultValue = 0) => _values.Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.Ints.ContainsKey(key) || _values.Strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _values.Strings.Remove(key);
        _values.Ints[key] = value;
    }

    public void SetString(string key, string value)
    {
        _values.Ints.Remove(key);
        _values.Strings[key] = value;
    }

    public void DeleteKey(string key)
    {
        _values.Ints.Remove(key);
        _values.Strings.Remove(key);
    }

    /// <summary>Writes everything to the backend; a failed write is logged and the values stay in memory.</summary>
    public void Save()
    {
        try
        {
            _backend.Save(_values.Clone());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings could not be saved: " + e.Message);
        }
    }
}

/// <summary>Keeps settings in memory; tests read back what was saved.</summary>
public sealed class MemorySettingsBackend : ISettingsBackend
{
    public MemorySettingsBackend(SettingsSnapshot? initial = null) => Saved = initial?.Clone() ?? new SettingsSnapshot();

    public SettingsSnapshot Saved { get; private set; }
    public int SaveCount { get; private set; }

    public SettingsSnapshot Load() => Saved.Clone();

    public void Save(SettingsSnapshot snapshot)
    {
        Saved = snapshot.Clone();
        SaveCount++;
    }
}

/// <summary>One JSON file, replaced atomically, readable by its owner only.</summary>
public sealed class FileSettingsBackend : ISettingsBackend
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    public FileSettingsBackend(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Test hook: runs after the new file is written and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get; set; }

    public SettingsSnapshot Load()
    {
        if (!File.Exists(FilePath)) return new SettingsSnapshot();
        try
        {
            var text = File.ReadAllText(FilePath);
            var snapshot = JsonSerializer.Deserialize<SettingsSnapshot>(text) ?? throw new JsonException("empty document");
            snapshot.Ints ??= new();
            snapshot.Strings ??= new();
            return snapshot;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                Log.Warning($"Settings file was unreadable ({e.Message}); kept it as {Path.GetFileName(aside)} and started from defaults.");
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Settings file was unreadable ({e.Message}) and could not be moved aside; using defaults.");
            }
            return new SettingsSnapshot();
        }
    }

    public void Save(SettingsSnapshot snapshot)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Platform.DataFolder.EnsurePrivate(directory);
        var temp = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, snapshot, s_json);
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        BeforeReplace?.Invoke();
        File.Move(temp, FilePath, overwrite: true);
    }
}
