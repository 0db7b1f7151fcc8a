namespace Zentrova.App.Extras;

/// <summary>An answer a student has given to a question.</summary>
public sealed class Respuestas
{
    public string idPregunta = "";
    public string respuesta = "";
    public string idEstudiante = "";
}
