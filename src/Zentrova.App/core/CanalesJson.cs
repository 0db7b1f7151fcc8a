using System.Reflection;
using Zentrova.Engine.Json;

namespace Zentrova.App.Core;

/// <summary>
/// Maps channel list answers by key and writes lists back with every member in record order.
/// Unknown keys are ignored and missing ones leave the member empty; a text member that arrives as a
/// JSON number keeps its text, and a null leaves it empty.
/// </summary>
public static class CanalesJson
{
    private static readonly FieldInfo[] Textos =
        typeof(Canales).GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => f.FieldType == typeof(string)).ToArray();

    /// <summary>The wrapping a JSON array answer gets before it is mapped by key.</summary>
    public static string Envolver(string answer) => "{ \"Canales\":" + answer + "}";

    /// <summary>Map a wrapped answer (or a stored list) into a <see cref="CanalesList"/>. Throws <see cref="System.Text.Json.JsonException"/> on bad JSON.</summary>
    public static CanalesList Mapear(string json)
    {
        var list = JsonMapper.FromJson<CanalesList>(json);
        list.Canales ??= new();
        list.Canales.RemoveAll(c => c is null);
        foreach (var c in list.Canales)
            foreach (var f in Textos)
                if (f.GetValue(c) is null) f.SetValue(c, "");
        return list;
    }

    public static string Escribir(CanalesList list) => JsonMapper.ToJson(list);
}
