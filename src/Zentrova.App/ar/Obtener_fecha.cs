using Zentrova.App.Core;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ar;

/// <summary>Asks the content server for the date of a channel's content.</summary>
public class Obtener_fecha : Behaviour
{
    /// <summary>The last date text the server answered; kept when a request fails.</summary>
    public string Fecha = "";

    /// <summary>Whether the last <see cref="GetFecha"/> got an answer; <see cref="Fecha"/> is only
    /// that channel's date when it did.</summary>
    public bool FechaRecibida;

    public IEnumerator<Wait> GetFecha(string nameCanal)
    {
        FechaRecibida = false;
        var servidor = World.Services.Get<ServidorContenidos>();
        using var www = World.Services.Get<NetworkService>().PostForm(servidor.CanalDateLast,
            new WebForm().AddField("canal", nameCanal).AddField("canalname", "iOs"));
        yield return www.Send();
        if (www.Result != WebRequestResult.Success)
        {
            World.Log.Info(www.Error ?? ("HTTP " + www.ResponseCode));
            yield break;
        }
        Fecha = www.Text;
        FechaRecibida = true;
    }
}
