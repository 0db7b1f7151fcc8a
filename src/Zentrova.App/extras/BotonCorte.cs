using Zentrova.Engine.Objects;

namespace Zentrova.App.Extras;

/// <summary>A cut button of a falling banana or obstacle: a collider the game's taps hit.</summary>
public class BotonCorte : Behaviour
{
    public void Pulsar()
    {
        if (GameObject.GetComponentInParent<AnimEventPlatano>() is { } platano) platano.Cortar();
        else if (GameObject.GetComponentInParent<ObstaculoJuego>() is { } obstaculo) obstaculo.Cortar();
    }
}
