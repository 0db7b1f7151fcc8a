/*
 * Checks the mapping between JSON text and plain classes in both directions. The nested record
 * types are the mapping targets, and their field types and initial values are chosen so that
 * conversions and kept defaults show up in the asserts. Reading is lenient about unknown keys and
 * about numbers given as text, but strict about broken JSON and values that do not fit. Writing is
 * checked by parsing the result with JsonTree, which exposes the key order.
 */
using System.Text.Json;
using Zentrova.Engine.Json;

namespace Zentrova.Engine.Tests.Json;

public class JsonMapperTests
{
    public class Record
    {
        public string canal = "";
        public string? canalname;
        public int categoria;
        public string visitas = "0";
    }

    public class RecordList
    {
        public List<Record> Canales = new();
    }

    public class BaseRecord
    {
        public string first = "";
        public int Second { get; set; }
    }

    // Fields and auto-properties interleaved, on top of a base class: written order must follow the source.
    public class MixedRecord : BaseRecord
    {
        public string third = "";
        public float Fourth { get; set; }
        public bool fifth;
        public List<string> Sixth { get; set; } = new();
        public string ñandú = "";
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("[ ]", 0)]
    [InlineData("[{\"canal\":\"7\"},{\"canal\":\"8\"}]", 2)]
    public void Wrapped_array_answer_maps_to_list(string answer, int count)
    {
        // The answer is a bare array, so it is wrapped in an object whose key matches the list
        // field of RecordList.
        var list = JsonMapper.FromJson<RecordList>("{ \"Canales\":" + answer + "}");
        Assert.Equal(count, list.Canales.Count);
    }

    [Fact]
    public void Unknown_keys_are_ignored_missing_keys_keep_defaults_and_loose_values_are_accepted()
    {
        const string json = """
            { "Canales": [ {
                "canal": "000123", "desconocido": {"a": [1, 2]}, "otro": null,
                "categoria": "15", "visitas": 42
            } ] }
            """;
        var record = JsonMapper.FromJson<RecordList>(json).Canales.Single();

        Assert.Equal("000123", record.canal);
        // The key is absent from the JSON, so the field keeps its initial null. The quoted "15"
        // becomes an int and the bare 42 becomes text, each following the type of the member.
        Assert.Null(record.canalname);
        Assert.Equal(15, record.categoria);
        Assert.Equal("42", record.visitas);
    }

    [Theory]
    [InlineData("15", 15)]
    [InlineData("\"15\"", 15)]
    [InlineData("\" -3 \"", -3)]
    [InlineData("null", 0)]
    public void Integer_members_take_numbers_their_text_or_null(string value, int expected)
    {
        var record = JsonMapper.FromJson<Record>("{\"categoria\": " + value + "}");
        Assert.Equal(expected, record.categoria);
    }

    [Fact]
    public void Record_written_and_read_back_keeps_all_members_in_declaration_order()
    {
        var record = new MixedRecord
        {
            first = "uno", Second = -2, third = "tres \"entre comillas\"", Fourth = 0.1f, fifth = true,
            Sixth = { "a", "b" }, ñandú = "Año",
        };

        var json = JsonMapper.ToJson(record);
        var back = JsonMapper.FromJson<MixedRecord>(json);

        // Base class members come first, then fields and properties mixed as declared. Reflection
        // lists fields and properties separately, so simply joining the two lists would break this
        // order.
        Assert.Equal(["first", "Second", "third", "Fourth", "fifth", "Sixth", "ñandú"], JsonTree.Parse(json).Keys);
        Assert.Contains("\"Año\"", json);
        // The classes have no value equality, so the two objects are compared through their JSON
        // text.
        Assert.Equal(JsonMapper.ToJson(back), json);
        Assert.Equal(0.1f, back.Fourth);
        Assert.Equal(["a", "b"], back.Sixth);
    }

    [Theory]
    [InlineData("{ \"Canales\":")]
    [InlineData("{ \"Canales\": [ {\"categoria\": \"quince\"} ] }")]
    [InlineData("{ \"Canales\": [ {\"categoria\": 1.5} ] }")]
    [InlineData("<html>Error</html>")]
    public void Bad_answers_fail_with_a_message(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonMapper.FromJson<RecordList>(json));
        Assert.False(JsonMapper.TryFromJson<RecordList>(json, out var empty, out var error));
        // Even on failure the out value is a usable object with an empty list, so callers can loop
        // over it without a null check.
        Assert.Empty(empty.Canales);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
