namespace Zentrova.App.Extras;

/// <summary>One question (a station of the workshop): four options ("0") or two ("1").</summary>
public sealed class Preguntas
{
    public string _id = "";
    public string pregunta = "";
    public string opcion1 = "";
    public string opcion2 = "";
    public string opcion3 = "";
    public string opcion4 = "";
    public string tipoPregunta = "";
    public string correcta = "";
    public string idcanal = "";
    public long __v;
}
