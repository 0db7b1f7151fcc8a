using Zentrova.Engine.Sequences;

namespace Zentrova.Engine.Net;

/// <summary>What <see cref="WebRequest.Send"/> returns: yield it from a step sequence to wait for the answer.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override float Progress => IsDone ? 1f : Request.DownloadProgress;

    internal void Complete() => MarkDone();
}
