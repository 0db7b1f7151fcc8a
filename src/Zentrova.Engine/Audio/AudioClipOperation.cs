using Zentrova.Engine.Runtime;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Video;

namespace Zentrova.Engine.Audio;

/// <summary>
/// Brings an audio file from an address (http(s), file: URL or path) through the media cache and
/// makes a clip of it. Yield it in a step sequence; then <see cref="Clip"/> holds the sound, or
/// <see cref="Error"/> says why there is none (also written to the log).
/// </summary>
public sealed class AudioClipOperation : AsyncOperation
{
    private AudioClipOperation() { }

    public string Url { get; private init; } = "";
    public AudioClip? Clip { get; private set; }
    public string? Error { get; private set; }

    public static AudioClipOperation Load(World world, string url)
    {
        var op = new AudioClipOperation { Url = url };
        var cache = VideoBackends.CacheFor(world);
        var ticket = world.MainThread.BeginIo();
        _ = Task.Run(async () =>
        {
            AudioClip? clip = null;
            string? error = null;
            try
            {
                var path = await cache.FetchAsync(url, new Progress<float>(p => op.Progress = p * 0.99f)).ConfigureAwait(false);
                var name = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileName(uri.LocalPath) : Path.GetFileName(url);
                clip = AudioClip.FromBytes(name, await File.ReadAllBytesAsync(path).ConfigureAwait(false));
            }
            catch (Exception e) when (e is MediaUnavailableException or FormatException or IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            world.MainThread.Post(() =>
            {
                op.Clip = clip;
                op.Error = error;
                if (error is not null) world.Log.Warning($"Audio: no se puede cargar {url}: {error}");
                op.MarkDone();
            });
            ticket.Dispose();
        });
        return op;
    }
}
