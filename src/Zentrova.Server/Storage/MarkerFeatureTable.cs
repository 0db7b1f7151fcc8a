/*
 * Stores the features extracted from each channel's marker image and gives them back while image
 * and extraction settings are unchanged. Keep and KeepAll turn features into bytes with Pack and
 * write them through the same upsert; Find reads the row and hands it to Unpack. Pack and Unpack
 * must agree on one layout: a header of four ints, then the points as floats, then the descriptors
 * up to the end. Data that Unpack rejects looks to the caller like a missing row, so a miss leads
 * to a new extraction and not to an error.
 */
using System.Runtime.InteropServices;
using Dapper;
using Zentrova.Vision.Recognition;

namespace Zentrova.Server.Storage;

/// <summary>Marker features in the table <c>marker_features</c>, one row per channel, packed as one binary value.</summary>
public sealed class MarkerFeatureTable(ContentDatabase db) : IMarkerFeatureStore
{
    /// <summary>
    /// Raise this whenever the layout or the meaning of the bytes changes: Unpack then rejects
    /// older rows, which would otherwise be read as wrong features.
    /// </summary>
    private const int FormatVersion = 1;
    /// <summary>
    /// Four ints of 4 bytes: version, width, height, point count. The points start at byte 16.
    /// </summary>
    private const int HeaderBytes = 4 * 4;

    public MarkerFeatures? Find(string channelId, string markerSha, string signature)
    {
        // All three values must match. A row whose marker image or signature has since changed is
        // not returned, and stays until the next Keep for that channel overwrites it.
        using var c = db.Open();
        var data = c.QueryFirstOrDefault<byte[]>(
            "SELECT data FROM marker_features WHERE canal = @channelId AND sha = @markerSha AND signature = @signature",
            new { channelId, markerSha, signature });
        return data is null ? null : Unpack(data);
    }

    /// <summary>
    /// The conflict target is the channel alone, so keeping features under a new image or signature
    /// replaces the channel's earlier ones. The parameter names must match the property names of
    /// the anonymous objects passed in by Keep and KeepAll.
    /// </summary>
    private const string KeepSql =
        """
        INSERT INTO marker_features(canal, sha, signature, data, updated) VALUES (@channelId, @markerSha, @signature, @data, @now)
        ON CONFLICT(canal) DO UPDATE SET sha = excluded.sha, signature = excluded.signature, data = excluded.data, updated = excluded.updated
        """;

    public void Keep(string channelId, string markerSha, string signature, MarkerFeatures features)
    {
        using var c = db.Open();
        c.Execute(KeepSql, new { channelId, markerSha, signature, data = Pack(features), now = Channels.ChannelStore.Iso(DateTime.UtcNow) });
    }

    /// <summary>One connection and one transaction for a whole batch: a large build keeps thousands.</summary>
    public void KeepAll(IReadOnlyList<(string ChannelId, string MarkerSha, MarkerFeatures Features)> markers, string signature)
    {
        // An empty batch returns before a connection is opened.
        if (markers.Count == 0) return;
        using var c = db.Open();
        // If a row fails, the exception skips Commit and disposing the transaction rolls the whole
        // batch back. A channel listed twice ends up with its last entry, since the upserts run in
        // order.
        using var tx = c.BeginTransaction();
        var now = Channels.ChannelStore.Iso(DateTime.UtcNow);
        foreach (var (channelId, markerSha, features) in markers)
            c.Execute(KeepSql, new { channelId, markerSha, signature, data = Pack(features), now }, tx);
        tx.Commit();
    }

    internal static byte[] Pack(MarkerFeatures f)
    {
        var points = MemoryMarshal.AsBytes(f.Points.AsSpan());
        var data = new byte[HeaderBytes + points.Length + f.Descriptors.Length];
        // The cast is a view over data, not a copy, so these assignments write the first 16 bytes
        // directly. They use the machine's byte order, as the reading cast in Unpack does.
        var header = MemoryMarshal.Cast<byte, int>(data.AsSpan(0, HeaderBytes));
        header[0] = FormatVersion;
        header[1] = f.Width;
        header[2] = f.Height;
        header[3] = f.Count;
        points.CopyTo(data.AsSpan(HeaderBytes));
        f.Descriptors.CopyTo(data.AsSpan(HeaderBytes + points.Length));
        return data;
    }

    /// <summary>Null for a value that is not whole or of another format: the marker is then extracted again.</summary>
    internal static MarkerFeatures? Unpack(byte[] data)
    {
        if (data.Length < HeaderBytes) return null;
        var header = MemoryMarshal.Cast<byte, int>(data.AsSpan(0, HeaderBytes));
        var (version, width, height, count) = (header[0], header[1], header[2], header[3]);
        // Checked before any size is computed from the count: at the limit of 100,000 the points
        // take 800,000 bytes, so the multiplication below cannot overflow, and a negative count
        // never reaches the slicing.
        if (version != FormatVersion || width <= 0 || height <= 0 || count is < 0 or > 100_000) return null;
        // Two floats per point: 500 points take 4,000 bytes, which puts the descriptors at byte
        // 4,016.
        var pointBytes = count * 2 * sizeof(float);
        if (data.Length < HeaderBytes + pointBytes) return null;
        var points = MemoryMarshal.Cast<byte, float>(data.AsSpan(HeaderBytes, pointBytes)).ToArray();
        // No descriptor length is stored; whatever follows the points is taken, and the
        // constructor below is relied on to refuse a length that does not fit.
        var descriptors = data.AsSpan(HeaderBytes + pointBytes).ToArray();
        try
        {
            return new MarkerFeatures(points, descriptors, width, height);
        }
        catch (ArgumentException)
        {
            // The descriptors do not match the point count.
            return null;
        }
    }
}
