using System.Runtime.InteropServices;
using Zentrova.Engine.Input;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Ar;

/// <summary>Screen settings: a tablet layout on iPads, and whether the screen may rotate.</summary>
public sealed class SettingsZentrova : Behaviour
{
    public Transform? Posiciones;
    public Transform? PosicionIpad;

    /// <summary>The device's model name.</summary>
    public string ModeloDispositivo = RuntimeInformation.OSDescription;

    protected override void Start()
    {
        if (ModeloDispositivo.Contains("iPad", StringComparison.Ordinal) && Posiciones is not null && PosicionIpad is not null)
            Posiciones.LocalPosition = PosicionIpad.Position;
    }

    /// <summary>true lets the screen rotate on its own; false keeps it in portrait.</summary>
    public void ScreenOrientationState(bool state)
    {
        if (World.Services.TryGet<Screen>(out var pantalla) && pantalla is not null)
            pantalla.Orientation = state ? ScreenOrientation.AutoRotation : ScreenOrientation.Portrait;
    }
}
