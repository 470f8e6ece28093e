using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Pebblegap.Engine.Assets;

/// <summary>A data object outside the scenes, shared by reference; run-time writes stay while it is loaded.</summary>
public abstract class SharedAsset
{
    public string Name { get; internal set; } = "";
}

/// <summary>
/// Shared assets by name, defined in the <c>assets</c> member of the content files (the top-level *.json files of
/// content/, each for its subsystem), and the reader of those files.
/// </summary>
public sealed class AssetStore
{
    /// <summary>The member of a content file that holds the shared assets it defines; <see cref="ReadJson{T}"/> leaves it out.</summary>
    public const string AssetsMember = "assets";

    private readonly Dictionary<string, SharedAsset> _loaded = new();
    private readonly Dictionary<string, (JsonElement Json, string File)> _definitions = new();
    private readonly string _contentRoot;
    // Nothing is read by reflection: until a game hands over its source-generated contract, no type has one.
    private JsonSerializerOptions _json = ContentJson.CreateOptions(JsonTypeInfoResolver.Combine());

    public AssetStore(string contentRoot)
    {
        _contentRoot = contentRoot;
        if (!Directory.Exists(contentRoot)) return;
        foreach (var path in Directory.GetFiles(contentRoot, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string file = Path.GetFileName(path);
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(File.ReadAllText(path), ContentJson.DocumentOptions);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException(ContentJson.Describe(file, e), e);
            }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(AssetsMember, out var assets)) continue;
                if (assets.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}: $.{AssetsMember}: expected an object of shared assets by name.");
                foreach (var p in assets.EnumerateObject())
                {
                    if (_definitions.TryGetValue(p.Name, out var earlier))
                        throw new InvalidDataException($"Asset '{p.Name}' is defined twice (in {earlier.File} and again in {file}).");
                    _definitions[p.Name] = (p.Value.Clone(), file);
                }
            }
        }
    }

    public string ContentRoot => _contentRoot;

    /// <summary>
    /// The JSON contract content is read with: options from <see cref="ContentJson.CreateOptions"/> whose resolver knows
    /// every type read (a source-generated context). Set before the first asset or file is read.
    /// </summary>
    public JsonSerializerOptions Json
    {
        get => _json;
        set => _json = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The one shared instance of the named asset, created from its definition on first use.</summary>
    public T Get<T>(string name) where T : SharedAsset, new()
    {
        if (_loaded.TryGetValue(name, out var existing))
            return existing as T ?? throw new InvalidOperationException($"Asset '{name}' is a {existing.GetType().Name}, not a {typeof(T).Name}.");
        T asset;
        if (_definitions.TryGetValue(name, out var definition))
        {
            try
            {
                asset = definition.Json.Deserialize(TypeInfo<T>()) ?? new T();
            }
            catch (JsonException e)
            {
                throw new InvalidDataException(ContentJson.Describe(definition.File, e, withLine: false, at: $"$.{AssetsMember}.{name}") + $" (read as {typeof(T).Name})", e);
            }
        }
        else asset = new T();
        asset.Name = name;
        _loaded[name] = asset;
        return asset;
    }

    public bool IsDefined(string name) => _definitions.ContainsKey(name);

    /// <summary>Reads a content file (relative to content/) as an object; its <c>assets</c> member is the store's, not the type's.</summary>
    public T ReadJson<T>(string relativePath)
    {
        var path = Path.Combine(_contentRoot, relativePath);
        var type = TypeInfo<T>();
        string text = File.ReadAllText(path);
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text, documentOptions: ContentJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(ContentJson.Describe(relativePath, e), e);
        }
        // Without an assets member the text is read as it stands, so an error can name its line too.
        bool withAssets = parsed is JsonObject root && root.Remove(AssetsMember);
        try
        {
            T? value = withAssets ? parsed.Deserialize(type) : JsonSerializer.Deserialize(text, type);
            return value ?? throw new InvalidDataException($"{relativePath} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(ContentJson.Describe(relativePath, e, withLine: !withAssets), e);
        }
    }

    private JsonTypeInfo<T> TypeInfo<T>()
    {
        if (_json.TryGetTypeInfo(typeof(T), out var info)) return (JsonTypeInfo<T>)info;
        throw new InvalidOperationException($"No JSON contract for {typeof(T).Name}: the asset store's Json must know every type read from content (a source-generated context's options).");
    }

    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");
}
