using Zentrova.Engine.Objects;

namespace Zentrova.App.Ar;

/// <summary>
/// Keeps the AR camera focusing on its own: continuous focus while the camera runs, and one focus
/// pass on request (a tap). Desktop cameras focus by themselves, so here it only records the request.
/// </summary>
public sealed class CameraFocusController : Behaviour
{
    /// <summary>Continuous focus is wanted while the AR camera runs.</summary>
    public bool Continuo = true;

    /// <summary>Focus passes asked for so far.</summary>
    public int Solicitudes { get; private set; }

    public void Enfocar() => Solicitudes++;
}
