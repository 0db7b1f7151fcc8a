namespace Zentrova.Server.Quiz;

/// <summary>An answer given by a student to a question.</summary>
public sealed record Answer(string idPregunta, string respuesta, string idEstudiante);
