namespace Zentrova.Server.Quiz;

/// <summary>A student as the app maps it.</summary>
public sealed record Student(string _id, string nombre, string codigo, string equipo, string salon, string institucion);
