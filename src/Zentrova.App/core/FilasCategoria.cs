using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zentrova.App.Core;

/// <summary>
/// Reads the category rows of a fetch answer by position. The tree is the wrapped answer; its first
/// record holds row 0 at position 0 and row 1 at position 1, whatever their keys are.
/// </summary>
public static class FilasCategoria
{
    // Keeps accents and other non-ASCII text as it came instead of \u escapes.
    private static readonly JsonSerializerOptions Texto = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonNode? Parsear(string json) =>
        JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true });

    /// <summary>Row <paramref name="fila"/> of the first record, or null when there is none.</summary>
    public static JsonNode? Fila(JsonNode? arbol, int fila)
    {
        var primero = EnPosicion(arbol?["Canales"], 0);
        return EnPosicion(primero, fila);
    }

    /// <summary>The member or element at a position of an object or array; null when it does not exist.</summary>
    public static JsonNode? EnPosicion(JsonNode? nodo, int pos)
    {
        if (pos < 0) return null;
        return nodo switch
        {
            JsonArray a => pos < a.Count ? a[pos] : null,
            JsonObject o => pos < o.Count ? o.GetAt(pos).Value : null,
            _ => null,
        };
    }

    public static bool Existe(JsonNode? fila, int pos) => fila switch
    {
        JsonArray a => pos >= 0 && pos < a.Count,
        JsonObject o => pos >= 0 && pos < o.Count,
        _ => false,
    };

    /// <summary>The JSON text of the value at a position (a string keeps its quotes), cleaned by RemoveAndParse.</summary>
    public static string Valor(JsonNode? fila, int pos)
    {
        if (!Existe(fila, pos))
            throw new IndexOutOfRangeException($"La fila no tiene la posición {pos}");
        var nodo = EnPosicion(fila, pos);
        return ConversionesCanal.RemoveAndParse(nodo is null ? "null" : nodo.ToJsonString(Texto));
    }

    /// <summary>The plain value at a position: a string without quotes, a number or boolean as text, empty otherwise.</summary>
    public static string ValorPlano(JsonNode? fila, int pos)
    {
        var nodo = EnPosicion(fila, pos);
        if (nodo is not JsonValue v) return "";
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(Texto),
            _ => "",
        };
    }

    /// <summary>All rows of the first record that are rows: positions 0 and 1.</summary>
    public static IEnumerable<JsonNode?> Filas(JsonNode? arbol)
    {
        yield return Fila(arbol, 0);
        yield return Fila(arbol, 1);
    }
}
