namespace Zentrova.App.Community;

/// <summary>A list of comments.</summary>
public sealed class ComentarioList
{
    public List<ComentarioCanal> Coments = [];
}
