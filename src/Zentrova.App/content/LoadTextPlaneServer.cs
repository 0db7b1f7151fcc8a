using Zentrova.App.Core;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Net;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>A text panel filled from the server when it starts: by default the terms and conditions.</summary>
public sealed class LoadTextPlaneServer : Behaviour
{
    public const string Terminos = "/zentrova/filestream/terminos/terminos.text.txt";

    /// <summary>The text's address; the content server's terms when left empty.</summary>
    public string linkto = "";

    protected override void Start()
    {
        if (linkto.Length == 0 && World.Services.TryGet<ServidorContenidos>(out var servidor) && servidor is not null)
            linkto = servidor.Archivos + Terminos;
        StartSequence(Descargar());
    }

    private IEnumerator<Wait> Descargar()
    {
        using var www = World.Services.Get<NetworkService>().Get(linkto);
        yield return www.Send();
        if (!string.IsNullOrEmpty(www.Error))
        {
            World.Log.Info(www.Error);
            // A failed download leaves the panel's own text; it never shows an error page as the terms.
            yield break;
        }
        var texto = www.Text ?? "";
        World.Log.Info(texto);
        if (GetComponent<Text>() is { } ui) ui.Content = texto;
    }
}
