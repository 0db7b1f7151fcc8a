using System.Globalization;

namespace Zentrova.Server.Channels;

/// <summary>One channel as stored: the 70 members plus the catalogue flags that never travel.</summary>
public sealed class ChannelRecord
{
    private readonly string[] _values = new string[ChannelFields.All.Count];

    public ChannelRecord()
    {
        Array.Fill(_values, "");
        foreach (var c in ChannelFields.Counters) this[c] = "0";
        this[ChannelFields.Categoria] = "0";
    }

    public string this[string key]
    {
        get => _values[ChannelFields.Index(key)];
        set => _values[ChannelFields.Index(key)] = value ?? "";
    }

    public string Id { get => this["canal"]; set => this["canal"] = value; }

    public string Name { get => this["canalname"]; set => this["canalname"] = value; }

    public int Category
    {
        get => int.TryParse(this[ChannelFields.Categoria], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        set => this[ChannelFields.Categoria] = value.ToString(CultureInfo.InvariantCulture);
    }

    public bool Premium { get; set; }

    public bool Recommended { get; set; }

    public bool PhotoAr { get; set; }

    /// <summary>Creation time, UTC; orders the newest list.</summary>
    public DateTime Created { get; set; } = DateTime.UtcNow;

    /// <summary>Last change of the channel's data, UTC.</summary>
    public DateTime Updated { get; set; } = DateTime.UtcNow;

    /// <summary>SHA-256 of the marker picture, empty when the channel has none.</summary>
    public string MarkerSha { get; set; } = "";

    /// <summary>The form or quiz row, or null when the channel has neither.</summary>
    public ExtraRow? Extra { get; set; }

    public IReadOnlyList<string> Values => _values;

    public ChannelRecord Clone()
    {
        var c = new ChannelRecord { Premium = Premium, Recommended = Recommended, PhotoAr = PhotoAr, Created = Created, Updated = Updated, MarkerSha = MarkerSha, Extra = Extra };
        Array.Copy(_values, c._values, _values.Length);
        return c;
    }
}
