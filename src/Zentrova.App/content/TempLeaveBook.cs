using Zentrova.Engine.Objects;

namespace Zentrova.App.Content;

/// <summary>A scene that leaves a book the hard way: the book, the targets and the AR roots go, and the first scene loads.</summary>
public class TempLeaveBook : Behaviour
{
    protected override void Start()
    {
        foreach (var nombre in new[] { "Ebook", "ImageTarget", "AR" })
            if (World.Find(nombre) is { } objeto) World.Destroy(objeto);
        World.Scenes.LoadScene(0);
    }
}
