using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;

namespace Zentrova.Desktop.Hosting;

/// <summary>
/// At the end of each frame, once the picture is complete: writes requested screenshots, and ends the
/// run after the frame limit (with the closing screenshot). Frames count from the app's start, so a
/// first start that prepares the demo content does not eat into them.
/// </summary>
public sealed class ShotSystem(long? frameLimit, string? closingShot, Func<long> framesCounted) : IFrameSystem
{
    private readonly Queue<string> _requests = new();

    public FramePhase Phases => FramePhase.EndOfFrame;

    /// <summary>Before sequences waiting for the end of the frame resume.</summary>
    public int Order => 100;

    public int Written { get; private set; }

    public void Request(string path) => _requests.Enqueue(path);

    public void Run(World world, FramePhase phase)
    {
        var last = frameLimit is { } n && framesCounted() >= n;
        if (last && closingShot is not null) _requests.Enqueue(closingShot);
        while (_requests.TryDequeue(out var path))
        {
            try
            {
                ScreenCapture.Of(world).CaptureScreenshot(path);
                Written++;
                world.Log.Info($"Captura guardada: {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"No se pudo guardar la captura {path}: {e.Message}");
            }
        }
        if (last) world.RequestQuit();
    }

    /// <summary>Writes what is still requested when the run ends another way (window closed).</summary>
    public void Flush(World world)
    {
        if (closingShot is not null && frameLimit is null) _requests.Enqueue(closingShot);
        if (_requests.Count == 0) return;
        ScreenCapture.Of(world).Invalidate();
        while (_requests.TryDequeue(out var path))
        {
            try
            {
                ScreenCapture.Of(world).CaptureScreenshot(path);
                world.Log.Info($"Captura guardada: {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"No se pudo guardar la captura {path}: {e.Message}");
            }
        }
    }
}
