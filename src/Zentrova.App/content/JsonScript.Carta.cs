using Zentrova.App.Ar;
using Zentrova.App.Core;
using Zentrova.App.Scenes;
using Zentrova.Engine.Net;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;

namespace Zentrova.App.Content;

// Card channels: the description from the server (or the cache), the card scene, and the hand-over
// of the description to it once it has loaded.
public partial class JsonScript
{
    /// <summary>Asks the server for a card channel's description and reads its form and quiz rows.</summary>
    public void DescargarCanalCarta(string canalid)
    {
        if (PedirDescripcion(canalid, "carta", IniciarConsultaCarta))
            StartSequence(GetHoldedCanal(this, false, false));
    }

    /// <summary>Waits for the description, opens the card and keeps the text for offline openings.</summary>
    public IEnumerator<Wait> IniciarConsultaCarta(WebRequest www, string canalidd)
    {
        using var _ = www;
        yield return Wait.Until(() => www.IsDone);
        if (string.IsNullOrEmpty(fullpathCacheFStream)) fullpathCacheFStream = DataFolder + "/allcachefiles/canales/filestream/";
        DescripcionRecibida(www, canalidd, "carta", ProcessCarta, fullpathCacheFStream + canalidd, fullpathCacheFStream + canalidd + ".txt");
    }

    /// <summary>
    /// Opens the card scene with the fields of a card description. <paramref name="connection"/> is
    /// true when the text came from the server (the pictures then come from it too), false when it was
    /// read from the cache.
    /// </summary>
    public void ProcessCarta(string jsonString, string canalidd, bool connection)
    {
        if (string.IsNullOrEmpty(jsonString)) return;
        if (!ConversionesCanal.IdValido(canalidd))
        {
            Log("Id de canal no válido, no se abre la carta: \"" + canalidd + "\"");
            return;
        }
        datosCanal = jsonString.Split('*');
        Log("Codes canal carta: " + jsonString);
        World.Scenes.LoadSceneAsync(EscenaCarta.Nombre, LoadSceneMode.Single);
        // The ring is seen through the AR camera, also when the card opens from the offline list.
        ChangeVuforiFaceTrack(false);
        idCanalCarta = canalidd;
        offline = connection;
        BuscarCarta = true;
    }

    protected override void FixedUpdate()
    {
        if (!BuscarCarta) return;
        var carta = World.FindObjectOfType<CartaCanal>();
        if (carta is null) return;
        BuscarCarta = false;
        carta.initializeCarta(idCanalCarta, datosCanal, offline);
    }
}
