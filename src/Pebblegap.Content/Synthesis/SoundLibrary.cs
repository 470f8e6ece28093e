/*
 * Reads sound definitions from JSON, checks them and hands them to a synthesizer on request. Load
 * and Parse both go through ReadFile, which parses the text, walks its sections and has
 * ReadDefinition turn each entry into an object that it adds to one shared dictionary. Problems
 * found in the content, from broken syntax to a duplicate name, surface as
 * SoundDefinitionException carrying the file name and, where known, the sound's name. The first
 * such problem ends loading, so a library is never half filled. Rendering picks the synthesizer by
 * the definition's runtime type and keeps no samples here.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pebblegap.Engine.Audio;

namespace Pebblegap.Content.Synthesis;

/// <summary>
/// The named sound definitions of a folder of JSON files. Each file holds an object with an
/// <c>"effects"</c> and/or a <c>"music"</c> member, each mapping sound names to definitions.
/// Loading only reads and checks them; nothing is rendered until <see cref="Render(SoundDefinition, int)"/>.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>Goes up whenever a change to the synthesis makes any sound differently, so samples cached by an older one are made again.</summary>
    public const int SynthesizerVersion = 1;

    /// <summary>
    /// These options apply while the whole file is parsed into a document. Definitions are later
    /// read from its elements, so comments and trailing commas in the files have to be accepted
    /// here.
    /// </summary>
    private static readonly JsonDocumentOptions s_document = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Effects and music share this one table, so a name can stand for one or the other but not
    /// both. Names are compared ordinally: "Jump" and "jump" are two sounds.
    /// </summary>
    private readonly Dictionary<string, SoundDefinition> _definitions;

    private SoundLibrary(Dictionary<string, SoundDefinition> definitions) => _definitions = definitions;

    public IReadOnlyDictionary<string, SoundDefinition> Definitions => _definitions;

    public IEnumerable<string> Names => _definitions.Keys;

    /// <summary>
    /// Looks at the "*.json" files directly in the folder, not in subfolders. A folder without any
    /// gives an empty library, while a missing folder throws.
    /// </summary>
    public static SoundLibrary Load(string soundsDirectory)
    {
        if (!Directory.Exists(soundsDirectory))
            throw new DirectoryNotFoundException($"Sound folder '{soundsDirectory}' does not exist.");
        var definitions = new Dictionary<string, SoundDefinition>(StringComparer.Ordinal);
        var files = Directory.GetFiles(soundsDirectory, "*.json");
        // The order of GetFiles is not guaranteed. Sorting makes the dictionary order, and which
        // of two clashing files gets reported, the same on each machine.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
            ReadFile(Path.GetFileName(path), File.ReadAllText(path), definitions);
        return new SoundLibrary(definitions);
    }

    /// <summary>A library from JSON text, as if it were one file called <paramref name="fileName"/>.</summary>
    public static SoundLibrary Parse(string fileName, string json)
    {
        var definitions = new Dictionary<string, SoundDefinition>(StringComparer.Ordinal);
        ReadFile(fileName, json, definitions);
        return new SoundLibrary(definitions);
    }

    public bool TryGet(string name, [NotNullWhen(true)] out SoundDefinition? definition) =>
        _definitions.TryGetValue(name, out definition);

    /// <summary>
    /// For callers that treat a missing sound as an error. The message lists the known names, so a
    /// misspelling can be spotted from it; TryGet is the variant that doesn't throw.
    /// </summary>
    public SoundDefinition Get(string name) =>
        _definitions.TryGetValue(name, out var d)
            ? d
            : throw new KeyNotFoundException($"No sound called '{name}' (known: {string.Join(", ", _definitions.Keys)}).");

    public PcmBuffer Render(string name, int sampleRate = 44100) => Render(Get(name), sampleRate);

    /// <summary>Renders an effect or a piece of music; the same definition always gives the same samples.</summary>
    public static PcmBuffer Render(SoundDefinition definition, int sampleRate = 44100) => definition switch
    {
        EffectDefinition e => EffectSynth.Render(e, sampleRate),
        MusicDefinition m => MusicSequencer.Render(m, sampleRate),
        null => throw new ArgumentNullException(nameof(definition)),
        _ => throw new ArgumentException($"Cannot render a {definition.GetType().Name}.", nameof(definition)),
    };

    private static void ReadFile(string fileName, string json, Dictionary<string, SoundDefinition> into)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_document);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $" on line {l + 1}" : "";
            throw new SoundDefinitionException(fileName, null, $"not valid JSON{line} ({FirstSentence(e.Message)})", e);
        }
        // The elements read below belong to the document and become unusable once it is disposed,
        // so whatever a definition keeps must be taken out inside this block.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SoundDefinitionException(fileName, null, "the file must hold an object with \"effects\" and/or \"music\".");
            foreach (var group in doc.RootElement.EnumerateObject())
            {
                // Section names match case-sensitively, unlike the fields inside a definition:
                // "Music" is rejected as an unknown section.
                bool music = group.NameEquals("music");
                if (!music && !group.NameEquals("effects"))
                    throw new SoundDefinitionException(fileName, null, $"unknown section '{group.Name}'; expected \"effects\" or \"music\".");
                if (group.Value.ValueKind != JsonValueKind.Object)
                    throw new SoundDefinitionException(fileName, null, $"\"{group.Name}\" must map sound names to definitions.");
                foreach (var entry in group.Value.EnumerateObject())
                {
                    var definition = ReadDefinition(fileName, entry, music);
                    // EnumerateObject yields repeated property names one by one, so this catches a
                    // name repeated within one section as well as across sections and files.
                    // Assigning without the check would let the later definition silently replace
                    // the earlier.
                    if (into.TryGetValue(entry.Name, out var existing))
                        throw new SoundDefinitionException(fileName, entry.Name, $"defined twice (also in {existing.SourceFile}).");
                    into[entry.Name] = definition;
                }
            }
        }
    }

    private static SoundDefinition ReadDefinition(string fileName, JsonProperty entry, bool music)
    {
        SoundDefinition? definition;
        try
        {
            definition = music
                ? entry.Value.Deserialize(SoundJson.Default.MusicDefinition)
                : entry.Value.Deserialize(SoundJson.Default.EffectDefinition);
        }
        catch (JsonException e)
        {
            throw new SoundDefinitionException(fileName, entry.Name, Explain(e), e);
        }
        // A JSON null deserializes to a null reference without an exception, so it needs its own
        // check.
        if (definition is null) throw new SoundDefinitionException(fileName, entry.Name, "is null.");
        definition.Name = entry.Name;
        definition.SourceFile = fileName;
        // GetRawText returns a string of its own, which stays valid after the document is
        // disposed.
        definition.Source = entry.Value.GetRawText();
        try
        {
            definition.Validate();
        }
        catch (InvalidDataException e)
        {
            // Validate knows the problem but not where it came from, so its message is wrapped
            // with the file and sound name.
            throw new SoundDefinitionException(fileName, entry.Name, e.Message, e);
        }
        return definition;
    }

    /// <summary>
    /// Turns the serializer's message into one for whoever edits the JSON. It depends on the
    /// wording of System.Text.Json messages; if no known phrase matches, the message itself is
    /// passed on, shortened.
    /// </summary>
    private static string Explain(JsonException e)
    {
        string path = string.IsNullOrEmpty(e.Path) ? "$" : e.Path;
        // Paths start at the definition, not at the file, so "$.volume" becomes "volume". A bare
        // "$" means the definition itself and stays as it is.
        string field = path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;
        if (e.Message.Contains("could not be mapped", StringComparison.Ordinal))
            return $"unknown field '{field}'.";
        foreach (var (type, expected) in s_expected)
            if (e.Message.Contains("converted to " + type, StringComparison.Ordinal))
                return $"'{field}' must be {expected}.";
        return $"cannot be read at '{field}': {FirstSentence(e.Message)}";
    }

    /// <summary>
    /// Pairs the type name found after "converted to " in a serializer message with a wording for
    /// people. The enum entries are built from the enums themselves, so a new member shows up
    /// without a change here.
    /// </summary>
    private static readonly (string Type, string Expected)[] s_expected =
    {
        (typeof(Waveform).FullName!, "one of " + string.Join(", ", Enum.GetNames<Waveform>().Select(Camel))),
        (typeof(SlideCurve).FullName!, "one of " + string.Join(", ", Enum.GetNames<SlideCurve>().Select(Camel))),
        ("System.Nullable`1[System.Double]", "a number"),
        ("System.Double", "a number"),
        ("System.Int32", "a whole number"),
        ("System.Nullable`1[System.Int32]", "a whole number"),
        ("System.Boolean", "true or false"),
        ("System.String", "a string"),
    };

    private static string Camel(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    /// <summary>
    /// Cuts off the position details the serializer appends, starting at " Path:" or, failing that,
    /// at " LineNumber:". A message with neither comes back whole, trimmed.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).Trim();
    }
}

/// <summary>The sound definitions' contract, source-generated so that reading them needs no reflection.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    // A misspelt field would otherwise be ignored silently and the sound would just be wrong.
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(EffectDefinition))]
[JsonSerializable(typeof(MusicDefinition))]
internal sealed partial class SoundJson : JsonSerializerContext;
