/*
 * Downloads the marker picture of the first channel in canalid's list and puts it into imagen as a
 * sprite. CargarMarker starts the Cargar sequence, which checks the channel and its id, waits for
 * the download, then swaps the sprite. On failure it only logs, and the previous picture stays.
 */
using System.Numerics;
using Zentrova.App.Core;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Scan;

/// <summary>Shows the open channel's marker picture in the interface.</summary>
public sealed class CargarMarcador : Behaviour
{
    public ObtenerCanal_ID? canalid;
    public Image? imagen;
    public GameObject? LoadingObj;

    /// <summary>Folder of the marker pictures; the content server's by default.</summary>
    public string linkMarcadores = "";

    protected override void Start()
    {
        if (linkMarcadores.Length == 0) linkMarcadores = World.Services.Get<ServidorContenidos>().MarcadoresCanal;
    }

    /// <summary>Bound to a control.</summary>
    public void CargarMarker() => StartSequence(Cargar());

    private IEnumerator<Wait> Cargar()
    {
        if (canalid is null || canalid.CanalesList.Canales.Count == 0)
        {
            World.Log.Info("No hay canal abierto para mostrar su marcador");
            yield break;
        }
        var id = canalid.CanalesList.Canales[0].canal.Trim();
        if (!ConversionesCanal.IdValido(id))
        {
            World.Log.Warning("Id de canal no válido, no se muestra su marcador: \"" + id + "\"");
            yield break;
        }
        // Repeated from Start because CargarMarker can be called before Start has run.
        if (linkMarcadores.Length == 0) linkMarcadores = World.Services.Get<ServidorContenidos>().MarcadoresCanal;
        // Switched on only after the checks, so their early exits cannot leave it showing; success
        // and failure both reach the line that hides it.
        LoadingObj?.SetActive(true);
        // The parts are joined as they are, so linkMarcadores has to end with its separator.
        using var www = World.Services.Get<NetworkService>().GetTexture(linkMarcadores + id + ".jpg");
        yield return www.Send();
        if (www.Result != WebRequestResult.Success || www.Texture is null)
            World.Log.Info(www.Error ?? "HTTP " + www.ResponseCode + ": " + www.Url);
        else if (imagen is not null)
            imagen.Sprite = Sprite.Create(www.Texture, Vector2.Zero);
        LoadingObj?.SetActive(false);
    }
}
