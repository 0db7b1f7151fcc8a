namespace Zentrova.App.Extras;

/// <summary>The draws of one answer, wrapped under "Loteria" before they are mapped by key.</summary>
public sealed class LoteriaList
{
    public List<Loteria> Loteria = new();
}
