using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Extras;

/// <summary>Keeps a fixed caption before a number that other code writes into the text.</summary>
public class PrefijoTexto : Behaviour
{
    public string Prefijo = "";

    protected override void LateUpdate()
    {
        if (GameObject.GetComponent<Text>() is { } t && !t.Content.StartsWith(Prefijo, StringComparison.Ordinal))
            t.Content = Prefijo + t.Content;
    }
}
