/*
 * Runs as a sequence that starts the device's location service, checks its status once a second,
 * and copies longitude and latitude into the public fields once initialization ends without
 * failure.
 */
using Zentrova.Engine.Input;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ar;

/// <summary>Reads the device's position once, for the map of the web view. Without a fix the last values stay (0 and 0 at first).</summary>
public class LocationServiceZentrova : Behaviour
{
    public const int Intentos = 20;

    public double LongDat;
    public double LatDat;

    public IEnumerator<Wait> GetLoc()
    {
        if (!World.Services.TryGet<Input>(out var input) || input is null) yield break;
        var ubicacion = input.Location;
        if (!ubicacion.IsEnabledByUser) yield break;
        ubicacion.Start();
        var espera = Intentos;
        // Ends as soon as the status changes, or after 20 one-second waits.
        while (ubicacion.Status == LocationStatus.Initializing && espera > 0)
        {
            yield return Wait.Seconds(1f);
            espera--;
        }
        // Tests the status, not espera, so a service that becomes ready during the last wait still
        // counts.
        if (ubicacion.Status == LocationStatus.Initializing)
        {
            World.Log.Info("Timed out");
            yield break;
        }
        if (ubicacion.Status == LocationStatus.Failed)
        {
            World.Log.Info("Unable to determine device location");
            yield break;
        }
        LongDat = ubicacion.Longitude;
        LatDat = ubicacion.Latitude;
        ubicacion.Stop();
    }
}
