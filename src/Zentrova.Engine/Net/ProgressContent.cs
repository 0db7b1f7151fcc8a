/*
 * Writes an in-memory body to the request stream in slices and reports the running total after
 * each, which WebRequest uses for upload progress and to re-arm its stall timer.
 */
using System.Net;

namespace Zentrova.Engine.Net;

/// <summary>A request body sent in chunks, reporting how much has gone out.</summary>
internal sealed class ProgressContent(byte[] body, Action<long> sent) : HttpContent
{
    private const int Chunk = 64 * 1024;

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        for (var offset = 0; offset < body.Length; offset += Chunk)
        {
            // The last slice is shorter: 150,000 bytes go out as 65,536, 65,536 and 18,928.
            var n = Math.Min(Chunk, body.Length - offset);
            await stream.WriteAsync(body.AsMemory(offset, n), cancellationToken);
            sent(offset + n);
        }
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
