using Zentrova.Engine.Objects;

namespace Zentrova.App.Extras;

/// <summary>One option button of a question layout: passes its option's number to the question screen.</summary>
public class OpcionPregunta : Behaviour
{
    public int pos;
    public ObtenerPregunta? preguntas;

    public void Pulsar() => preguntas?.Responder(pos);
}
