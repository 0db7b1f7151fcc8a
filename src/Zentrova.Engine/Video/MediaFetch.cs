using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Video;

/// <summary>
/// The opening of a video or audio address that every backend shares: fetch it into the media cache
/// on a worker, then hand the local file to the backend. An I/O ticket is held throughout so headless
/// runs let real time pass until the opening settles; a cancelled opening ends quietly and any other
/// failure reaches <paramref name="fail"/> with its message.
/// </summary>
public static class MediaFetch
{
    public static void Start(MediaCache cache, MainThreadQueue mainThread, string url, IProgress<float> progress,
        CancellationToken cancel, Func<string, Task> opened, Action<string> fail)
    {
        var ticket = mainThread.BeginIo();
        _ = Task.Run(async () =>
        {
            try
            {
                var path = await cache.FetchAsync(url, progress, cancel).ConfigureAwait(false);
                await opened(path).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                fail(e.Message);
            }
            finally
            {
                ticket.Dispose();
            }
        });
    }
}
