using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Zentrova.Engine.Json;

/// <summary>
/// Maps JSON objects by key onto plain classes with public fields or properties, and writes them back.
/// Unknown keys are ignored, missing keys leave the member as constructed, and written records list
/// every member in declaration order (base class members first), so a record read back by key or kept
/// in a cache file keeps its shape.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    /// <summary>Maps <paramref name="json"/> onto a new <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON, or a value cannot become its member's type.</exception>
    public static T FromJson<T>(string json) where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Compact) ?? new T();
    }

    /// <summary>Maps <paramref name="json"/> onto a new object of <paramref name="type"/>.</summary>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize(json, type, Compact);
    }

    /// <summary>Like <see cref="FromJson{T}"/> but returns false with the failure text instead of throwing.</summary>
    public static bool TryFromJson<T>(string json, out T result, out string? error) where T : new()
    {
        try
        {
            result = FromJson<T>(json);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentNullException or NotSupportedException)
        {
            result = new T();
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes every public field and property of <paramref name="value"/> in declaration order.</summary>
    public static string ToJson(object? value, bool indented = false) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), indented ? Indented : Compact);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // Cached records stay readable: Spanish text is written as is, not as \u escapes.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OrderByDeclaration } },
        };
        options.Converters.Add(new LenientStringConverter());
        options.Converters.Add(new LenientNumberConverter<int>(int.Parse));
        options.Converters.Add(new LenientNumberConverter<long>(long.Parse));
        options.Converters.Add(new LenientNumberConverter<float>(float.Parse));
        options.Converters.Add(new LenientNumberConverter<double>(double.Parse));
        options.Converters.Add(new LenientBooleanConverter());
        options.MakeReadOnly();
        return options;
    }

    // The serializer lists properties before fields; records mix both, so rank every member by its
    // place in the field table (auto-properties are ranked by their backing field).
    private static void OrderByDeclaration(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count == 0) return;

        var rank = new Dictionary<(Type, string), int>();
        var chain = new List<Type>();
        for (var t = info.Type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);

        var next = 0;
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in chain)
        {
            foreach (var field in type.GetFields(Declared).OrderBy(f => f.MetadataToken))
            {
                var name = field.Name;
                if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal))
                    name = name[1..name.IndexOf('>')];
                rank.TryAdd((type, name), next++);
            }
            foreach (var property in type.GetProperties(Declared).OrderBy(p => p.MetadataToken))
                rank.TryAdd((type, property.Name), next++);
        }

        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is MemberInfo member && member.DeclaringType is { } declaring &&
                rank.TryGetValue((declaring, member.Name), out var order))
                property.Order = order;
            else
                property.Order = next++;
        }
    }

    /// <summary>Text members accept numbers and booleans as their literal text (servers are loose about quoting).</summary>
    private sealed class LenientStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
                JsonTokenType.True => "true",
                JsonTokenType.False => "false",
                _ => throw new JsonException($"Expected a text value but found {reader.TokenType}."),
            };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    /// <summary>
    /// Numbers accept a JSON number or its text (blanks around it allowed, invariant culture); a JSON
    /// null leaves the member's default instead of failing the whole record.
    /// </summary>
    private sealed class LenientNumberConverter<T>(Func<string, System.Globalization.NumberStyles, IFormatProvider, T> parse)
        : JsonConverter<T> where T : struct, System.Numerics.INumber<T>
    {
        public override bool HandleNull => true;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var styles = typeof(T) == typeof(float) || typeof(T) == typeof(double)
                ? System.Globalization.NumberStyles.Float
                : System.Globalization.NumberStyles.Integer;
            var text = reader.TokenType switch
            {
                JsonTokenType.Null => null,
                JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
                JsonTokenType.String => reader.GetString(),
                _ => throw new JsonException($"Expected a number but found {reader.TokenType}."),
            };
            if (text is null) return default;
            if (reader.TokenType == JsonTokenType.Number && styles == System.Globalization.NumberStyles.Integer)
                styles = System.Globalization.NumberStyles.Integer | System.Globalization.NumberStyles.AllowExponent;
            try
            {
                return parse(text, styles, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new JsonException($"\"{text}\" is not a valid {typeof(T).Name}.", e);
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            switch (value)
            {
                case int i: writer.WriteNumberValue(i); break;
                case long l: writer.WriteNumberValue(l); break;
                case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
                case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
                default: writer.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
    }

    private sealed class LenientBooleanConverter : JsonConverter<bool>
    {
        public override bool HandleNull => true;

        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.True => true,
                JsonTokenType.False or JsonTokenType.Null => false,
                JsonTokenType.Number => reader.TryGetInt64(out var n) ? n != 0 : throw new JsonException("Expected a boolean."),
                JsonTokenType.String => reader.GetString()?.Trim() switch
                {
                    "1" or "true" or "True" => true,
                    "0" or "false" or "False" or "" => false,
                    var other => throw new JsonException($"\"{other}\" is not a valid boolean."),
                },
                _ => throw new JsonException($"Expected a boolean but found {reader.TokenType}."),
            };

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }
}
