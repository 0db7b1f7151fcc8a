using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Community;

/// <summary>
/// Sends a local video to the content server as the user's contribution to the open channel, signed
/// with the registered name and the installation's device id, under the file name "myVideo.mp4".
/// </summary>
public class UploadVideoFile : Behaviour
{
    /// <summary>Above this the server refuses the file, so it is not even read.</summary>
    public const long TamanoMaximo = 64L << 20;

    public string url = "";
    public SocialControl? socialControl;
    public JsonScript? jsonScript;

    /// <summary>0..1 while the file goes up.</summary>
    public float Progreso { get; private set; }

    /// <summary>How the last upload ended, in words for the user; empty while one runs.</summary>
    public string Resultado { get; private set; } = "";

    public bool Subiendo { get; private set; }

    protected override void Awake()
    {
        if (url.Length == 0) url = World.Services.Get<ServidorContenidos>().CanalApi + "/uploadvideousr/";
    }

    public IEnumerator<Wait> UploadVideo(string path)
    {
        Subiendo = true;
        Progreso = 0;
        Resultado = "";
        byte[] datos;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new FileNotFoundException("no existe el archivo " + path);
            if (info.Length == 0) throw new IOException("el archivo está vacío");
            if (info.Length > TamanoMaximo) throw new IOException($"el archivo ocupa {info.Length >> 20} MB y el máximo es {TamanoMaximo >> 20} MB");
            datos = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Terminar("No se pudo subir el vídeo: " + e.Message);
            yield break;
        }

        var social = socialControl ?? World.FindObjectOfType<SocialControl>(true);
        using var www = World.Services.Get<NetworkService>().PostMultipart(url, new WebForm()
            .AddField("canal", (jsonScript ?? World.FindObjectOfType<JsonScript>(true))?.TempCanal ?? "")
            .AddField("usuario", social?.GetmyUser() ?? "")
            .AddField("nombre", social?.UserName ?? "")
            .AddBinaryData("file", datos, "myVideo.mp4", "video/mp4"));
        var envio = www.Send();
        while (!envio.IsDone)
        {
            Progreso = www.UploadProgress;
            yield return Wait.NextFrame;
        }
        if (www.IsNetworkError || www.IsHttpError)
        {
            var motivo = www.IsHttpError && !string.IsNullOrWhiteSpace(www.Text) && www.Text.Length < 200 ? www.Text.Trim() : www.Error ?? "error";
            World.Log.Info(www.Error ?? motivo);
            Terminar("No se pudo subir el vídeo: " + motivo);
        }
        else
        {
            Progreso = 1;
            World.Log.Info("Form upload complete!");
            Terminar("Vídeo subido. ¡Gracias por tu aporte!");
        }
    }

    private void Terminar(string resultado)
    {
        if (resultado.StartsWith("No se pudo", StringComparison.Ordinal)) World.Log.Info(resultado);
        Resultado = resultado;
        Subiendo = false;
    }
}
