using Zentrova.Engine.Sequences;

namespace Zentrova.Engine.Bundles;

/// <summary>The opening of a bundle file: read, hash check and parse happen on a worker; the result
/// is handed over on the main thread.</summary>
public sealed class BundleOpenOperation : AsyncOperation
{
    internal BundleOpenOperation(string url) => Url = url;

    public string Url { get; }

    /// <summary>The opened bundle; null when the open failed.</summary>
    public SceneBundle? Bundle { get; private set; }

    /// <summary>Why the open failed; null on success.</summary>
    public string? Error { get; private set; }

    internal void Finish(SceneBundle? bundle, string? error)
    {
        Bundle = bundle;
        Error = error;
        MarkDone();
    }
}
