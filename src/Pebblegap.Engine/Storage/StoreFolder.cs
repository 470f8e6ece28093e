namespace Pebblegap.Engine.Storage;

/// <summary>
/// Where a runtime keeps its named stores beside the settings (the lifetime stats, say): each one a key-value store
/// of its own, kept the way the settings are.
/// </summary>
public interface IStoreFolder
{
    /// <summary>The backend of the store of this name; the name is checked by <see cref="StoreNames.Check"/>.</summary>
    ISettingsBackend Open(string name);
}

public static class StoreNames
{
    /// <summary>A store's name is its file's name: lower-case letters, digits and dashes only, so it never leaves the folder.</summary>
    public static void Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-'))
                throw new ArgumentException($"A store's name is lower-case letters, digits and dashes, not '{name}'.", nameof(name));
    }
}

/// <summary>Stores as JSON files in the data folder (name.json), written atomically and readable by the owner only.</summary>
public sealed class FileStoreFolder : IStoreFolder
{
    public FileStoreFolder(string directory) => Directory = directory;

    public string Directory { get; }

    public ISettingsBackend Open(string name)
    {
        StoreNames.Check(name);
        return new FileSettingsBackend(Path.Combine(Directory, name + ".json"));
    }
}

/// <summary>Stores in memory, one backend per name; tests read back what was saved, and hand them to a later launch.</summary>
public sealed class MemoryStoreFolder : IStoreFolder
{
    private readonly Dictionary<string, MemorySettingsBackend> _backends = new(StringComparer.Ordinal);

    public ISettingsBackend Open(string name) => Backend(name);

    public MemorySettingsBackend Backend(string name)
    {
        StoreNames.Check(name);
        if (!_backends.TryGetValue(name, out var backend)) _backends[name] = backend = new MemorySettingsBackend();
        return backend;
    }
}
