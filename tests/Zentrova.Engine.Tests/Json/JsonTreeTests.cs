/*
 * Checks read access to a parsed JSON document through JsonTree nodes. All tests walk the same
 * constant, stepping down with indexers that take either a key or a position. They pin down how
 * Value differs from ToJson, that object members keep document order, and which exception each
 * kind of missing node raises.
 */
using System.Text.Json;
using Zentrova.Engine.Json;

namespace Zentrova.Engine.Tests.Json;

public class JsonTreeTests
{
    private const string Answer = """
        { "Canales":[ {
            "video": ["http://h/v.mp4", "0.5", 2, true, null, "Año \"x\""],
            "canal": "123",
            "extra": { "k": "v" }
        } ] }
        """;

    [Fact]
    public void String_node_json_text_keeps_its_quotes_and_plain_value_drops_them()
    {
        // The last [0] is applied to an object, so it picks the first member by position, which is
        // the "video" array.
        var row = JsonTree.Parse(Answer)["Canales"][0][0];

        Assert.Equal("\"http://h/v.mp4\"", row[0].ToJson());
        Assert.Equal("http://h/v.mp4", row[0].Value);
        Assert.Equal("2", row[2].ToJson());
        Assert.Equal("2", row[2].Value);
        Assert.Equal("true", row[3].Value);
        // A JSON null gives an empty string as Value, not a null reference.
        Assert.Equal("", row[4].Value);
        Assert.Equal("Año \"x\"", row[5].Value);
        Assert.Equal(JsonTreeKind.String, row[1].Kind);
    }

    [Fact]
    public void Objects_are_read_by_position_in_document_order_and_by_key()
    {
        var element = JsonTree.Parse(Answer)["Canales"][0];

        Assert.Equal(3, element.Count);
        Assert.Equal("canal", element[1].Key);
        Assert.Equal("\"123\"", element[1].ToJson());
        Assert.Equal("v", element[2][0].Value);
        Assert.Equal("v", element["extra"]["k"].Value);
        Assert.Equal(6, element["video"].Count);
    }

    [Fact]
    public void Missing_nodes_are_reported_clearly()
    {
        var element = JsonTree.Parse(Answer)["Canales"][0];

        Assert.False(element["video"].Has(6));
        Assert.False(element.TryGet("nada", out _));
        Assert.Contains("nada", Assert.Throws<KeyNotFoundException>(() => element["nada"]).Message);
        Assert.Throws<IndexOutOfRangeException>(() => element["video"][6]);
        // "canal" holds a string, which has no children, so even index 0 is out of range.
        Assert.Throws<IndexOutOfRangeException>(() => element["canal"][0]);
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse("{ \"Canales\":"));
    }
}
