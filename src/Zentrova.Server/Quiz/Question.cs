namespace Zentrova.Server.Quiz;

/// <summary>A question (a station of the workshop).</summary>
public sealed record Question(string _id, string pregunta, string opcion1, string opcion2, string opcion3, string opcion4, string tipoPregunta, string correcta, string idcanal)
{
    public long __v { get; init; }
}
