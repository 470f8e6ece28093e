using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pebblegap.Engine.Assets;

/// <summary>
/// How content files are written: camelCase keys, comments and trailing commas allowed, no key that the reading type
/// does not know, and every vector or box as an array of numbers ([x, y], [x, y, z], [cx, cy, w, h]).
/// </summary>
public static class ContentJson
{
    public static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Fresh options with the content rules; a game passes them to its source-generated context
    /// (<c>new MyContext(ContentJson.CreateOptions())</c>) and hands that context's options to the asset store.
    /// </summary>
    public static JsonSerializerOptions CreateOptions(IJsonTypeInfoResolver? resolver = null)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        if (resolver != null) options.TypeInfoResolver = resolver;
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new Vector4Converter());
        return options;
    }

    private static readonly JsonSerializerOptions s_vectorOptions = CreateOptions(JsonTypeInfoResolver.Combine());
    private static readonly JsonTypeInfo<Vector2> s_vector2 = JsonMetadataServices.CreateValueInfo<Vector2>(s_vectorOptions, new Vector2Converter());

    /// <summary>A [x, y] pair from a parsed document, with the same reader as the content files'.</summary>
    public static Vector2 ReadVector2(JsonElement element) => element.Deserialize(s_vector2);

    /// <summary>"file: key: what is wrong" for a content file that does not read.</summary>
    /// <param name="at">Where in the file the failing value sits, when it was read apart from the file.</param>
    public static string Describe(string file, JsonException e, bool withLine = true, string at = "$")
    {
        string message = e.Message;
        // The serializer's own messages end in the path and position; the path is given up front instead.
        int tail = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (tail >= 0) message = message[..tail];
        string where = at + (e.Path ?? "$")[1..];
        string line = withLine && e.LineNumber is { } n ? $" (line {n + 1})" : "";
        return $"{file}: {where}{line}: {message}";
    }

    private static float[] ReadNumbers(ref Utf8JsonReader reader, int count, string shape)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected {shape}, an array of {count} numbers");
        var numbers = new float[count];
        int i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || i >= count) throw new JsonException($"expected {shape}, an array of {count} numbers");
            numbers[i++] = reader.GetSingle();
        }
        if (i != count) throw new JsonException($"expected {shape}, an array of {count} numbers, got {i}");
        return numbers;
    }

    private static void WriteNumbers(Utf8JsonWriter writer, ReadOnlySpan<float> numbers)
    {
        writer.WriteStartArray();
        foreach (var n in numbers) writer.WriteNumberValue(n);
        writer.WriteEndArray();
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var n = ReadNumbers(ref reader, 2, "[x, y]");
            return new Vector2(n[0], n[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) => WriteNumbers(writer, [value.X, value.Y]);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var n = ReadNumbers(ref reader, 3, "[x, y, z]");
            return new Vector3(n[0], n[1], n[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) => WriteNumbers(writer, [value.X, value.Y, value.Z]);
    }

    /// <summary>Boxes: centre x, centre y, width, height.</summary>
    private sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var n = ReadNumbers(ref reader, 4, "[cx, cy, w, h]");
            return new Vector4(n[0], n[1], n[2], n[3]);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) => WriteNumbers(writer, [value.X, value.Y, value.Z, value.W]);
    }
}
