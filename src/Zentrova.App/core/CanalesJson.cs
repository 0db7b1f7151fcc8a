using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zentrova.App.Core;

/// <summary>
/// Maps channel list answers by key and writes lists back with every member in record order.
/// Unknown keys are ignored and missing ones leave the member empty; a text member that arrives as a
/// JSON number or boolean keeps its text, and a null leaves it empty.
/// </summary>
public static class CanalesJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new TextoTolerante() },
    };

    /// <summary>The wrapping a JSON array answer gets before it is mapped by key.</summary>
    public static string Envolver(string answer) => "{ \"Canales\":" + answer + "}";

    /// <summary>Map a wrapped answer (or a stored list) into a <see cref="CanalesList"/>. Throws <see cref="JsonException"/> on bad JSON.</summary>
    public static CanalesList Mapear(string json)
    {
        var list = JsonSerializer.Deserialize<CanalesList>(json, Options) ?? new CanalesList();
        list.Canales ??= new();
        list.Canales.RemoveAll(c => c is null);
        return list;
    }

    public static string Escribir(CanalesList list) => JsonSerializer.Serialize(list, Options);

    public static JsonSerializerOptions Opciones => Options;

    private sealed class TextoTolerante : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    return reader.GetString() ?? "";
                case JsonTokenType.Number:
                    return System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
                case JsonTokenType.True:
                    return "true";
                case JsonTokenType.False:
                    return "false";
                case JsonTokenType.Null:
                    return "";
                default:
                    // An array or object under a text key (the category rows, for instance) is skipped.
                    reader.Skip();
                    return "";
            }
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");
    }
}
