namespace Zentrova.App.Community;

/// <summary>One comment of a channel, members in the order the server sends them.</summary>
public sealed class ComentarioCanal
{
    public string creado = "";
    public string _id = "";
    public string canal = "";
    public string comentario = "";
    public string estrellas = "";
    public string nombre = "";
    public long __v;
}
