using Zentrova.App.Core;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Content;

/// <summary>
/// The face-mask presenter: downloads a channel's mask picture ("mask.png", with transparency) and puts
/// it on the face mask's material. The dispatcher has already switched the AR camera to face tracking.
/// A failed download, or an answer that is not a picture, keeps the mask that was there.
/// </summary>
public class DownloadMaskTexture : Behaviour
{
    /// <summary>Folder of the channels' files; the content server's "/zentrova/filestream/" when left empty.</summary>
    public string LinkAMascaras = "";

    /// <summary>Material of the face mask.</summary>
    public Material? TargetMat;

    // The mask this component downloaded last, released when the next one replaces it.
    private Texture2D? _propia;

    /// <summary>Channel of the mask on the material ("" before any).</summary>
    public string CanalMostrado { get; private set; } = "";

    /// <summary>Downloads that ended so far, with or without a new mask.</summary>
    public int Descargas { get; private set; }

    public void DescargarMascara(string idCanal)
    {
        StopAllSequences();
        StartSequence(Descargar(idCanal));
    }

    private IEnumerator<Wait> Descargar(string idCanal)
    {
        if (!ConversionesCanal.IdValido(idCanal))
        {
            World.Log.Warning("Máscara: id de canal no válido, no se descarga: \"" + idCanal + "\"");
            yield break;
        }
        if (LinkAMascaras.Length == 0) LinkAMascaras = World.Services.Get<ServidorContenidos>().Archivos + "/zentrova/filestream/";
        var url = LinkAMascaras + idCanal + "/mask.png";
        using var www = World.Services.Get<NetworkService>().GetTexture(url);
        yield return www.Send();
        Descargas++;
        if (!string.IsNullOrEmpty(www.Error) || www.Texture is not { } textura)
        {
            World.Log.Info("Máscara del canal " + idCanal + " no descargada: " + (www.Error ?? "sin imagen"));
            yield break;
        }
        textura.Name = "Mascara_" + idCanal;
        textura.WrapMode = TextureWrapMode.Clamp;
        if (TargetMat is not null) TargetMat.MainTexture = textura;
        if (_propia is not null && !ReferenceEquals(_propia, textura)) _propia.Dispose();
        _propia = textura;
        CanalMostrado = idCanal;
    }

    protected override void OnDestroy() => _propia?.Dispose();
}
