using Zentrova.Vision.Recognition;

namespace Zentrova.Server.Storage;

/// <summary>
/// Marker features kept in the store, so that a node (or an index rebuilt after damage) takes them as they
/// were extracted once instead of extracting every marker again. The signature names the extraction
/// settings; features stored under another signature are not used.
/// </summary>
public interface IMarkerFeatureStore
{
    MarkerFeatures? Find(string channelId, string markerSha, string signature);

    void Keep(string channelId, string markerSha, string signature, MarkerFeatures features);

    /// <summary>Keeps many at once; a store that can writes them in one transaction (all or none).</summary>
    void KeepAll(IReadOnlyList<(string ChannelId, string MarkerSha, MarkerFeatures Features)> markers, string signature)
    {
        foreach (var (id, sha, f) in markers) Keep(id, sha, signature, f);
    }
}
