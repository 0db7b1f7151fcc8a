using Zentrova.Engine.Runtime;
namespace Zentrova.Engine.Audio;

/// <summary>Finds the world's audio backend; a world without one gets the headless backend.</summary>
public static class AudioBackends
{
    public static IAudioBackend Of(World world)
    {
        if (world.Services.TryGet<IAudioBackend>(out var backend) && backend is not null) return backend;
        backend = new HeadlessAudioBackend();
        world.Services.Register(backend);
        return backend;
    }
}
