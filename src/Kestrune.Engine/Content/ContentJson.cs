/*
 * Holds the parsing rules for content: Options for typed values, DocumentOptions for raw
 * documents, and ReadObject, which parses a text and hands its root object to a callback. Both
 * sets of rules accept comments and trailing commas and stop at a depth of 64. The vector
 * converters registered in Options share ReadFloats, which insists on the exact number of
 * elements.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrune.Engine.Content;

/// <summary>The JSON options of content: fields included, names as written, unknown members an error, vectors as arrays.</summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        // Disallow makes an unknown member of a nested value throw a JsonException, which
        // ContentFields reports as a bad value instead of losing a mistyped name.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 64,
        };
        // Without these converters, IncludeFields would make the serializer expect vectors as
        // objects with X and Y members. They must be added before the options are locked below.
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector4Converter());
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        // Locks the shared instance, so a later change throws. No type resolver is set above, and
        // MakeReadOnly would throw for that unless told to fill in the default reflection one.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static JsonDocumentOptions DocumentOptions => new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>
    /// Parses <paramref name="json"/> and gives what <paramref name="read"/> makes of its root object. A text that is
    /// not JSON (<paramref name="notJson"/> and the parser's message) or whose root is no object
    /// (<paramref name="notObject"/>) goes to <paramref name="errors"/> under <paramref name="where"/> and gives
    /// <paramref name="otherwise"/>. The root lives only while <paramref name="read"/> runs.
    /// </summary>
    public static T ReadObject<T>(string json, JsonDocumentOptions options, string where, ContentErrors errors, string notJson, string notObject,
        Func<JsonElement, T> read, T otherwise)
    {
        ArgumentNullException.ThrowIfNull(errors);
        ArgumentNullException.ThrowIfNull(read);
        JsonDocument document;
        // The try covers the parse alone: a JsonException thrown by the callback further down
        // reaches the caller and isn't reported as malformed text.
        try
        {
            document = JsonDocument.Parse(json, options);
        }
        catch (JsonException e)
        {
            errors.Add(where, notJson + e.Message);
            return otherwise;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add(where, notObject);
                return otherwise;
            }
            return read(root);
        }
    }

    /// <summary>
    /// Starts with the reader on the opening bracket and leaves it on the closing one, as the
    /// serializer requires of a converter. With a count of 3, [1, 2] fails in the loop because the
    /// third token is the closing bracket, and [1, 2, 3, 4] fails at the last check because a
    /// number stands where the bracket should be.
    /// </summary>
    internal static float[] ReadFloats(ref Utf8JsonReader reader, int count)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected a list of {count} numbers");
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            // A quoted number such as "1" is a string token and is rejected here, before GetSingle
            // sees it.
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a list of {count} numbers");
            values[i] = reader.GetSingle();
        }
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException($"expected a list of {count} numbers");
        return values;
    }

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            // The order written must match the indexes used in Read, so that a written vector
            // reads back the same.
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 2);
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }

    sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        /// <summary>
        /// W goes last because Read takes it from index 3.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteNumberValue(value.W);
            writer.WriteEndArray();
        }
    }
}
