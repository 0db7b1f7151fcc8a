using Zentrova.App.Core;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

// The small presenters of the dispatcher: contact card, audio in two languages, technical sheet.
public partial class JsonScript
{
    /// <summary>The canvas of the audio controls.</summary>
    public Canvas? canvasAudio;

    /// <summary>The player used for sound, on the audio object.</summary>
    public VideoTexturePlayer? AudioControl;

    /// <summary>The contact card.</summary>
    public CallPhone? callPhone;

    /// <summary>The sheet's picture gallery.</summary>
    public GaleriaFichaT? galeriaFicha;

    /// <summary>Plays an audio channel's first language and shows the language controls.</summary>
    public void ProcessAudio(JsonAudioInfo JSonCode, string canalidd)
    {
        JSonCode.canalid = canalidd;
        if (canvasAudio is not null)
        {
            canvasAudio.GameObject.SetActive(true);
            canvasAudio.Enabled = true;
        }
        if (AudioControl is null)
        {
            Log("No hay reproductor de audio en la escena");
            return;
        }
        AudioControl.GameObject.SetActive(true);
        AudioControl.SetAudioLink(JSonCode);
    }

    /// <summary>A technical sheet: its video on the marker when it has one, and its picture gallery. <paramref name="estado"/> is not read.</summary>
    public void ProcessFicha(JsonFichaInfo JSonCode, bool estado)
    {
        if (JSonCode.UsarVideo == "1") StartSequence(IniciarConsultaVideo(JSonCode.canalid, true, false));
        if (galeriaFicha is null) return;
        var nombre = JSonCode.Fichas.Length > 0 ? JSonCode.Fichas : JSonCode.canalid;
        galeriaFicha.GameObject.SetActive(true);
        galeriaFicha.Reiniciar();
        galeriaFicha.StartSequence(galeriaFicha.DownloadImageServer(nombre));
    }

    /// <summary>The contact card with the channel's number and address.</summary>
    private void MostrarLlamada(string phone, string dir)
    {
        if (callPhone is null)
        {
            Log("No hay tarjeta de contacto en la escena");
            return;
        }
        // A record fetched online carries no address of its own; the fetched channel's is the same one.
        if (string.IsNullOrEmpty(dir) && CanalesList.Canales.Count > 0 && CanalesList.Canales[0].whatsapp == phone)
            dir = CanalesList.Canales[0].direccion;
        callPhone.GameObject.SetActive(true);
        callPhone.SetPhone(phone, dir);
    }
}
