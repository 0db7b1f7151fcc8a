using Zentrova.Engine.Json;

namespace Zentrova.App.Core;

/// <summary>
/// Reads the category rows of a fetch answer by position. The tree is the wrapped answer; its first
/// record holds row 0 at position 0 and row 1 at position 1, whatever their keys are.
/// </summary>
public static class FilasCategoria
{
    /// <summary>Row <paramref name="fila"/> of the first record, or null when there is none.</summary>
    public static JsonTree? Fila(JsonTree? arbol, int fila)
    {
        if (arbol is null || !arbol.TryGet("Canales", out var lista) || !lista.TryGet(0, out var primero)) return null;
        return primero.TryGet(fila, out var r) ? r : null;
    }

    public static bool Existe(JsonTree? fila, int pos) => fila is not null && fila.Has(pos);

    /// <summary>
    /// The value at a position as its JSON text, cleaned by RemoveAndParse. A string's escapes are
    /// decoded first, so text the server sent as \u escapes reads as the characters they stand for.
    /// </summary>
    public static string Valor(JsonTree? fila, int pos)
    {
        if (fila is null || !fila.TryGet(pos, out var nodo))
            throw new IndexOutOfRangeException($"La fila no tiene la posición {pos}");
        return ConversionesCanal.RemoveAndParse(nodo.Kind == JsonTreeKind.String ? "\"" + nodo.Value + "\"" : nodo.ToJson());
    }

    /// <summary>The plain value at a position; empty text when the position does not exist.</summary>
    public static string ValorPlano(JsonTree? fila, int pos) =>
        fila is not null && fila.TryGet(pos, out var nodo) ? nodo.Value : "";

    /// <summary>Rows 0 and 1, in that order (null where the record has none).</summary>
    public static IEnumerable<JsonTree?> Filas(JsonTree? arbol)
    {
        yield return Fila(arbol, 0);
        yield return Fila(arbol, 1);
    }
}
