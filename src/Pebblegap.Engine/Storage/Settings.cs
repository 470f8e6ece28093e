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
        if (FileInfoOf.Kind(FilePath) == FileKind.Directory)
        {
            _folderWarned = true;
            Log.Warning($"Settings: {FilePath} is a folder, not a file; started from defaults, and nothing is saved while it is there.");
            return new SettingsSnapshot();
        }
        try
        {
            // Never through a link, never a pipe (it would hold the launch for ever) or a device (it never ends).
            var bytes = SafeFile.ReadAll(FilePath, MaxFileBytes);
            return bytes == null ? new SettingsSnapshot() : Read(bytes);
        }
        catch (UnsafeFileException e)
        {
            return SetAside(e.About(FilePath));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return SetAside(e.Message);
        }
    }

    /// <summary>
    /// The two maps of the file. A value of the wrong kind (a null, a string for a number, a number too large, text
    /// that is not valid UTF-8 or holds half a surrogate pair) is left out with a warning naming its key, and the rest
    /// is kept: one bad value must not stop the game.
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
                if (Name(entry) is not { } name) continue;
                if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int value)) snapshot.Ints[name] = value;
                else Ignored(name, entry.Value, "a whole number");
            }
        }
        if (root.TryGetProperty(nameof(SettingsSnapshot.Strings), out var strings))
        {
            foreach (var entry in Entries(strings, nameof(SettingsSnapshot.Strings)))
            {
                if (Name(entry) is not { } name) continue;
                if (entry.Value.ValueKind != JsonValueKind.String) Ignored(name, entry.Value, "text");
                else if (Text(entry.Value) is { } text) snapshot.Strings[name] = text;
                else Log.Warning($"Settings: the value of '{LogText.Outside(name)}' is not valid text (broken UTF-8 or half a surrogate pair); ignored.");
            }
        }
        return snapshot;
    }

    /// <summary>The key, or null (said in the log) when it is not valid text.</summary>
    private static string? Name(JsonProperty entry)
    {
        try
        {
            return entry.Name;
        }
        catch (InvalidOperationException)
        {
            Log.Warning("Settings: a key is not valid text (broken UTF-8 or half a surrogate pair); its value is ignored.");
            return null;
        }
    }

    private static string? Text(JsonElement value)
    {
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static IEnumerable<JsonProperty> Entries(JsonElement map, string name)
    {
        if (map.ValueKind == JsonValueKind.Object) return map.EnumerateObject();
        if (map.ValueKind != JsonValueKind.Null) Log.Warning($"Settings: '{name}' is {Describe(map)}, not a list of values; ignored.");
        return Array.Empty<JsonProperty>();
    }

    // The value itself is never shown: it may be the player's credential.
    private static void Ignored(string key, JsonElement value, string wanted) =>
        Log.Warning($"Settings: the value of '{LogText.Outside(key)}' is {Describe(value)}, not {wanted}; ignored.");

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
            Log.Warning($"The file {FilePath} was unreadable ({why}); kept it as {Path.GetFileName(aside)} and started from defaults.");
        }
        catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The file {FilePath} was unreadable ({why}) and could not be moved aside; using defaults.");
        }
        return new SettingsSnapshot();
    }

    public void Save(SettingsSnapshot snapshot)
    {
        if (_folderWarned && Directory.Exists(FilePath)) return;
        var directory = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Platform.DataFolder.EnsurePrivate(directory);
        // A fresh temporary file made exclusively beside it (nothing planted there is followed), renamed over it.
        SafeFile.WriteAtomically(FilePath, stream =>
        {
            JsonSerializer.Serialize(stream, snapshot, SettingsJson.Default.SettingsSnapshot);
            stream.Flush();
            BeforeReplace?.Invoke();
        });
    }
}

/// <summary>The settings file's form, made at build time (no reflection at start-up).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SettingsSnapshot))]
internal sealed partial class SettingsJson : JsonSerializerContext;
