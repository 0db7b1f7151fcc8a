namespace Zentrova.App.Extras;

/// <summary>The wrapper a question answer is mapped into: <c>{ "Preguntas": [ ... ] }</c>.</summary>
public sealed class PreguntasList
{
    public List<Preguntas> Preguntas = new();
}
