namespace Zentrova.Server.Community;

/// <summary>A comment as sent. The app reads the members by position, so their order is fixed.</summary>
public sealed record Comment(string creado, string _id, string canal, string comentario, string estrellas, string nombre)
{
    public long __v { get; init; }
}
