namespace Zentrova.App.Extras;

/// <summary>The wrapper an already-answered check is mapped into: <c>{ "Respuestas": [ ... ] }</c>.</summary>
public sealed class RespuestasList
{
    public List<Respuestas> Respuestas = new();
}
