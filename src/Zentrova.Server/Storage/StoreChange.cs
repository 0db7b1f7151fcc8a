namespace Zentrova.Server.Storage;

/// <summary>A change that other nodes must hear of: one channel, the set of markers, or (after a lost connection) anything.</summary>
public readonly record struct StoreChange(StoreChangeKind Kind, string ChannelId = "")
{
    public static StoreChange Everything => new(StoreChangeKind.Everything);

    public static StoreChange Markers => new(StoreChangeKind.Markers);

    public static StoreChange Channel(string id) => new(StoreChangeKind.Channel, id);

    public string ToMessage() => Kind switch
    {
        StoreChangeKind.Channel => "canal " + ChannelId,
        StoreChangeKind.Markers => "marcadores",
        _ => "todo",
    };

    /// <summary>Reads a notice; anything not understood counts as a change of everything, which is always safe.</summary>
    public static StoreChange Parse(string? message) => message switch
    {
        "marcadores" => Markers,
        { } m when m.StartsWith("canal ", StringComparison.Ordinal) && m.Length > 6 => Channel(m[6..]),
        _ => Everything,
    };
}
