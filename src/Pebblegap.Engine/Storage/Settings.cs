using System.Text.Json;
using System.Text.Json.Serialization;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;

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
    /// <summary>The largest settings file that is read; the game's own are a few hundred bytes.</summary>
    public const int MaxFileBytes = 4 << 20;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private bool _folderWarned;

    public FileSettingsBackend(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Test hook: runs after the new file is written and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get; set; }

    public SettingsSnapshot Load()
    {
        switch (FileInfoOf.Kind(FilePath, followLinks: true))
        {
            case FileKind.Missing:
                return new SettingsSnapshot();
            case FileKind.Directory:
                _folderWarned = true;
                Log.Warning($"Settings: {FilePath} is a folder, not a file; started from defaults, and nothing is saved while it is there.");
                return new SettingsSnapshot();
            case FileKind.Regular:
                break;
            default:
                // A pipe would hold the launch forever, a device never ends.
                return SetAside("it is not a regular file");
        }
        try
        {
            byte[] bytes;
            using (var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (stream.Length > MaxFileBytes) return SetAside($"it is larger than {MaxFileBytes >> 20} MiB");
                bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
            }
            return Read(bytes);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return SetAside(e.Message);
        }
    }

    /// <summary>
    /// The two maps of the file. A value of the wrong kind (a null, a string for a number, a number too large)
    /// is left out with a warning naming its key, and the rest is kept: one bad value must not stop the game.
    /// </summary>
    private static SettingsSnapshot Read(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
        var snapshot = new SettingsSnapshot();
        if (root.TryGetProperty(nameof(SettingsSnapshot.Ints), out var ints))
        {
            foreach (var entry in Entries(ints, nameof(SettingsSnapshot.Ints)))
            {
                if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int value)) snapshot.Ints[entry.Name] = value;
                else Ignored(entry.Name, entry.Value, "a whole number");
            }
        }
        if (root.TryGetProperty(nameof(SettingsSnapshot.Strings), out var strings))
        {
            foreach (var entry in Entries(strings, nameof(SettingsSnapshot.Strings)))
            {
                if (entry.Value.ValueKind == JsonValueKind.String) snapshot.Strings[entry.Name] = entry.Value.GetString()!;
                else Ignored(entry.Name, entry.Value, "text");
            }
        }
        return snapshot;
    }

    private static IEnumerable<JsonProperty> Entries(JsonElement map, string name)
    {
        if (map.ValueKind == JsonValueKind.Object) return map.EnumerateObject();
        if (map.ValueKind != JsonValueKind.Null) Log.Warning($"Settings: '{name}' is {Describe(map)}, not a list of values; ignored.");
        return Array.Empty<JsonProperty>();
    }

    // The value itself is never shown: it may be the player's credential.
    private static void Ignored(string key, JsonElement value, string wanted) =>
        Log.Warning($"Settings: the value of '{key}' is {Describe(value)}, not {wanted}; ignored.");

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number out of range",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    /// <summary>Keeps an unreadable file aside, readable by its owner only, and starts from defaults.</summary>
    private SettingsSnapshot SetAside(string why)
    {
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            // A link that was moved keeps pointing where it did: only a file of our own is tightened.
            if (!OperatingSystem.IsWindows() && FileInfoOf.Kind(aside) == FileKind.Regular) File.SetUnixFileMode(aside, OwnerOnly);
            Log.Warning($"Settings file was unreadable ({why}); kept it as {Path.GetFileName(aside)} and started from defaults.");
        }
        catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file was unreadable ({why}) and could not be moved aside; using defaults.");
        }
        return new SettingsSnapshot();
    }

    public void Save(SettingsSnapshot snapshot)
    {
        if (_folderWarned && Directory.Exists(FilePath)) return;
        var directory = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Platform.DataFolder.EnsurePrivate(directory);
        var temp = FilePath + ".tmp";
        // A stale temporary file, or a link planted in its place, is removed (a link is never followed) and
        // the new one made afresh: if something else appears there in between, the save fails.
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
            JsonSerializer.Serialize(stream, snapshot, SettingsJson.Default.SettingsSnapshot);
            stream.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        File.Move(temp, FilePath, overwrite: true);
    }
}

/// <summary>The settings file's form, made at build time (no reflection at start-up).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SettingsSnapshot))]
internal sealed partial class SettingsJson : JsonSerializerContext;
