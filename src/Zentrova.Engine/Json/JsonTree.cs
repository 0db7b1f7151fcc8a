using System.Text.Json;

namespace Zentrova.Engine.Json;

/// <summary>
/// A parsed JSON value read by key and by position. Objects keep their members in document order, so
/// position k of an object is its k-th member. <see cref="ToJson"/> gives the node's JSON text as it
/// stood in the document (a string keeps its quotes); <see cref="Value"/> gives its plain value.
/// </summary>
public sealed class JsonTree
{
    private readonly JsonElement _element;
    private JsonProperty[]? _members;

    private JsonTree(JsonElement element, string? key)
    {
        _element = element;
        Key = key;
    }

    /// <summary>Parses <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not valid JSON.</exception>
    public static JsonTree Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        });
        return new JsonTree(document.RootElement.Clone(), null);
    }

    public static bool TryParse(string json, out JsonTree? tree, out string? error)
    {
        try
        {
            tree = Parse(json);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentNullException)
        {
            tree = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The member name under which this node sits in its parent object; null otherwise.</summary>
    public string? Key { get; }

    public JsonTreeKind Kind => _element.ValueKind switch
    {
        JsonValueKind.Object => JsonTreeKind.Object,
        JsonValueKind.Array => JsonTreeKind.Array,
        JsonValueKind.String => JsonTreeKind.String,
        JsonValueKind.Number => JsonTreeKind.Number,
        JsonValueKind.True or JsonValueKind.False => JsonTreeKind.Boolean,
        _ => JsonTreeKind.Null,
    };

    /// <summary>Number of members of an object or elements of an array; 0 for any other node.</summary>
    public int Count => _element.ValueKind switch
    {
        JsonValueKind.Object => Members.Length,
        JsonValueKind.Array => _element.GetArrayLength(),
        _ => 0,
    };

    /// <summary>The member <paramref name="key"/> of an object.</summary>
    /// <exception cref="KeyNotFoundException">This is not an object or has no such member.</exception>
    public JsonTree this[string key] =>
        TryGet(key, out var node)
            ? node
            : throw new KeyNotFoundException(_element.ValueKind == JsonValueKind.Object
                ? $"JSON object has no member \"{key}\"."
                : $"JSON {Kind} has no members (asked for \"{key}\").");

    /// <summary>The member or element at <paramref name="index"/> of an object or array.</summary>
    /// <exception cref="IndexOutOfRangeException">There is no node at that position.</exception>
    public JsonTree this[int index] =>
        TryGet(index, out var node)
            ? node
            : throw new IndexOutOfRangeException($"JSON {Kind} of {Count} has no position {index}.");

    public bool TryGet(string key, out JsonTree node)
    {
        if (_element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(key, out var value))
        {
            node = new JsonTree(value, key);
            return true;
        }
        node = null!;
        return false;
    }

    public bool TryGet(int index, out JsonTree node)
    {
        node = null!;
        if (index < 0) return false;
        switch (_element.ValueKind)
        {
            case JsonValueKind.Array when index < _element.GetArrayLength():
                node = new JsonTree(_element[index], null);
                return true;
            case JsonValueKind.Object when index < Members.Length:
                node = new JsonTree(Members[index].Value, Members[index].Name);
                return true;
            default:
                return false;
        }
    }

    public bool Has(string key) => TryGet(key, out _);

    public bool Has(int index) => index >= 0 && index < Count;

    /// <summary>Member names of an object in document order; empty for any other node.</summary>
    public IEnumerable<string> Keys =>
        _element.ValueKind == JsonValueKind.Object ? Members.Select(m => m.Name) : [];

    /// <summary>Members of an object or elements of an array, in order.</summary>
    public IEnumerable<JsonTree> Children
    {
        get
        {
            for (var i = 0; i < Count; i++) yield return this[i];
        }
    }

    /// <summary>The node's JSON text: a string keeps its quotes, an object or array its brackets.</summary>
    public string ToJson() => _element.GetRawText();

    /// <summary>
    /// The node's plain value: a string without quotes or escapes, a number or boolean as its literal
    /// text, null as empty text, an object or array as its JSON text.
    /// </summary>
    public string Value => _element.ValueKind switch
    {
        JsonValueKind.String => _element.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => _element.GetRawText(),
    };

    public override string ToString() => ToJson();

    private JsonProperty[] Members => _members ??= _element.EnumerateObject().ToArray();
}
