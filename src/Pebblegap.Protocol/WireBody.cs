using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pebblegap.Protocol;

/// <summary>
/// How the service reads a request body into its form: one flat JSON object, in valid UTF-8, read with a bounded
/// depth. Unknown keys are skipped (the game may add some one day); a known key of the wrong type (null included) or
/// given twice, or a body that is not one JSON object, is refused with a reason the service can answer with.
/// </summary>
public static class WireBody
{
    /// <summary>Deeper nesting than this anywhere in a body is refused unread.</summary>
    public const int MaxDepth = 8;

    [ThreadStatic] private static List<string>? t_seen;

    // The forms' own metadata, with strict readers in place of the lenient built-in ones: the built-in string
    // reader takes null and the built-in int reader says nothing a client could act on.
    private static readonly JsonSerializerOptions s_strict = new()
    {
        IncludeFields = true,
        MaxDepth = MaxDepth,
        TypeInfoResolver = WireJson.Default.WithAddedModifier(MakeStrict),
    };

    /// <summary>The form read from the body, or null with why; present lists the fields the body gave.</summary>
    public static T? Read<T>(ReadOnlySpan<byte> json, out IReadOnlyList<string> present, out string? error) where T : APIRequestForm
    {
        present = Array.Empty<string>();
        // A byte order mark is no part of the JSON. (Spelled as bytes: "\xEF"u8 would be the UTF-8 of U+00EF.)
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        if (!System.Text.Unicode.Utf8.IsValid(json)) return Fail<T>("the body is not valid UTF-8", out error);
        var type = (JsonTypeInfo<T>)s_strict.GetTypeInfo(typeof(T));
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
        var seen = t_seen ??= new List<string>(4);
        seen.Clear();
        T? form;
        try
        {
            var probe = reader;
            if (!probe.Read() || probe.TokenType != JsonTokenType.StartObject) return Fail<T>("the body must be a JSON object", out error);
            form = JsonSerializer.Deserialize(ref reader, type);
            if (reader.Read()) return Fail<T>("the body holds more than one JSON value", out error);
        }
        catch (WireRefusal refusal)
        {
            return Fail<T>(refusal.Message, out error);
        }
        catch (JsonException)
        {
            return Fail<T>("the body is not valid JSON", out error);
        }
        catch (InvalidOperationException)
        {
            return Fail<T>("the body is not valid JSON", out error);
        }
        if (form == null) return Fail<T>("the body must be a JSON object", out error);
        present = seen.ToArray();
        error = null;
        return form;
    }

    private static T? Fail<T>(string why, out string error) where T : class
    {
        error = why;
        return null;
    }

    private static void MakeStrict(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in type.Properties)
        {
            if (property.PropertyType == typeof(string)) property.CustomConverter = new StrictString(property.Name);
            else if (property.PropertyType == typeof(int)) property.CustomConverter = new StrictInt(property.Name);
            else if (property.PropertyType == typeof(long)) property.CustomConverter = new StrictLong(property.Name);
        }
    }

    /// <summary>Notes the field as given; a second time is refused before its value is looked at.</summary>
    private static void Seen(string name)
    {
        var seen = t_seen ??= new List<string>(4);
        if (seen.Contains(name)) throw new WireRefusal("a field is given twice");
        seen.Add(name);
    }

    private sealed class StrictString(string name) : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Seen(name);
            if (reader.TokenType != JsonTokenType.String) throw new WireRefusal(name + " must be a string");
            return reader.GetString()!;
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    private sealed class StrictInt(string name) : JsonConverter<int>
    {
        public override bool HandleNull => true;

        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Seen(name);
            if (reader.TokenType != JsonTokenType.Number) throw new WireRefusal(name + " must be a number");
            if (!reader.TryGetInt32(out int value)) throw new WireRefusal(name + " must be a whole number in range");
            return value;
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class StrictLong(string name) : JsonConverter<long>
    {
        public override bool HandleNull => true;

        public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Seen(name);
            if (reader.TokenType != JsonTokenType.Number) throw new WireRefusal(name + " must be a number");
            if (!reader.TryGetInt64(out long value)) throw new WireRefusal(name + " must be a whole number in range");
            return value;
        }

        public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>A refusal of one field, carried out of the serializer with its text intact.</summary>
    private sealed class WireRefusal(string message) : JsonException(message);
}
