using System.Text.Json;

namespace Pebblegap.Engine.Assets;

/// <summary>A data object outside the scenes, shared by reference; run-time writes stay while it is loaded.</summary>
public abstract class SharedAsset
{
    public string Name { get; internal set; } = "";
}

/// <summary>Shared assets by name, loaded from the JSON files under content/assets/.</summary>
public sealed class AssetStore
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, SharedAsset> _loaded = new();
    private readonly Dictionary<string, JsonElement> _definitions = new();
    private readonly string _contentRoot;

    public AssetStore(string contentRoot)
    {
        _contentRoot = contentRoot;
        var dir = Path.Combine(contentRoot, "assets");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (_definitions.ContainsKey(p.Name))
                    throw new InvalidDataException($"Asset '{p.Name}' is defined twice (again in {Path.GetFileName(file)}).");
                _definitions[p.Name] = p.Value.Clone();
            }
        }
    }

    public string ContentRoot => _contentRoot;

    /// <summary>The one shared instance of the named asset, created from its definition on first use.</summary>
    public T Get<T>(string name) where T : SharedAsset, new()
    {
        if (_loaded.TryGetValue(name, out var existing))
            return existing as T ?? throw new InvalidOperationException($"Asset '{name}' is a {existing.GetType().Name}, not a {typeof(T).Name}.");
        T asset;
        if (_definitions.TryGetValue(name, out var json))
        {
            try
            {
                asset = json.Deserialize<T>(s_json) ?? new T();
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"Asset '{name}' does not fit {typeof(T).Name}: {e.Message}", e);
            }
        }
        else asset = new T();
        asset.Name = name;
        _loaded[name] = asset;
        return asset;
    }

    public bool IsDefined(string name) => _definitions.ContainsKey(name);

    /// <summary>Reads a content file (relative to content/) as an object.</summary>
    public T ReadJson<T>(string relativePath)
    {
        var path = Path.Combine(_contentRoot, relativePath);
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), s_json) ?? throw new InvalidDataException($"{relativePath} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{relativePath}: {e.Message}", e);
        }
    }

    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");
}
