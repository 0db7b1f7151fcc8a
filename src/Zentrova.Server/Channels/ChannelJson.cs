using System.Text;
using System.Text.Json;
using Zentrova.Server.Hosting;

namespace Zentrova.Server.Channels;

/// <summary>
/// Writes channel answers. Members always appear in the record's order. The single-channel answer puts
/// the two category rows first, under keys the record does not declare, so that the first element maps
/// by key onto the record and also reads by position: position 0 is category row 0, position 1 row 1.
/// </summary>
public static class ChannelJson
{
    public const string Row0Key = "datos_categoria";
    public const string Row1Key = "datos_extra";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, Encoder = ServerJson.Options.Encoder };

    public static string List(IEnumerable<ChannelRecord> channels, string filesBase)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartArray();
            foreach (var c in channels) WriteRecord(w, c, filesBase, withRows: false);
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static string Fetch(ChannelRecord channel, string filesBase)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartArray();
            WriteRecord(w, channel, filesBase, withRows: true);
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The two category rows the app reads by position for this channel.</summary>
    public static (IReadOnlyList<string> Row0, IReadOnlyList<string> Row1) Rows(ChannelRecord c, string filesBase)
    {
        string V(string key) => Value(c, key, filesBase);
        IReadOnlyList<string> Of(IReadOnlyList<string> keys) => keys.Select(V).ToList();
        IReadOnlyList<string> empty = [""];
        var extra = c.Extra?.Values ?? empty;
        return c.Category switch
        {
            1 or 12 or 15 => (Of(ChannelFields.VideoRow), extra),
            3 => (Of(ChannelFields.AudioRow), extra),
            4 when c["use_video"] == "1" => (Of(ChannelFields.SheetRow), Of(ChannelFields.VideoRow)),
            4 => (Of(ChannelFields.SheetRow), extra),
            // Form and quiz rows go second: the app hides the form button for any row that is not a form,
            // so a form in row 0 would be hidden again by an empty row 1.
            _ => (empty, extra),
        };
    }

    private static void WriteRecord(Utf8JsonWriter w, ChannelRecord c, string filesBase, bool withRows)
    {
        w.WriteStartObject();
        if (withRows)
        {
            var (row0, row1) = Rows(c, filesBase);
            WriteRow(w, Row0Key, row0);
            WriteRow(w, Row1Key, row1);
        }
        foreach (var key in ChannelFields.All)
        {
            if (key == ChannelFields.Categoria) w.WriteNumber(key, c.Category);
            else w.WriteString(key, Value(c, key, filesBase));
        }
        w.WriteEndObject();
    }

    private static void WriteRow(Utf8JsonWriter w, string key, IReadOnlyList<string> values)
    {
        w.WriteStartArray(key);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    /// <summary>A member as sent: file-tree paths become addresses on the file port.</summary>
    public static string Value(ChannelRecord c, string key, string filesBase)
    {
        var v = c[key];
        return ChannelFields.Addresses.Contains(key) && v.StartsWith('/') ? filesBase + v : v;
    }
}
