using Zentrova.Engine.Audio;
using Zentrova.Engine.Net;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Storage;

namespace Zentrova.Engine.Video;

/// <summary>Finds the world's video backend; a world without one gets the headless backend.</summary>
public static class VideoBackends
{
    public static IVideoBackend Of(World world)
    {
        if (world.Services.TryGet<IVideoBackend>(out var backend) && backend is not null) return backend;
        world.Services.TryGet<IAudioTrackDecoder>(out var decoder);
        backend = new HeadlessVideoBackend(CacheFor(world), world.MainThread, decoder is null ? null : AudioBackends.Of(world), decoder, world.Log);
        world.Services.Register(backend);
        return backend;
    }

    /// <summary>
    /// The media cache of a world: "mediacache" under the temporary cache folder of its data paths (or
    /// the system's temporary folder), downloading through the world's network service (its offline switch,
    /// time-outs and caps).
    /// </summary>
    public static MediaCache CacheFor(World world)
    {
        var root = world.Services.TryGet<DataPaths>(out var paths) ? paths.TemporaryCachePath : Path.Combine(Path.GetTempPath(), "zentrova");
        world.Services.TryGet<NetworkService>(out var net);
        var cache = new MediaCache(Path.Combine(root, "mediacache"), net) { Log = world.Log.Warning };
        if (net is not null) cache.IsOffline = () => net.Offline;
        return cache;
    }
}
