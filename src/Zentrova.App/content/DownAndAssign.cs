using System.Numerics;
using Zentrova.App.Cache;
using Zentrova.App.Core;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;

namespace Zentrova.App.Content;

/// <summary>
/// Loads a channel's 360 photo: the small preview onto this object's sphere and the large VR sphere,
/// then 1024, 2048 and 4096 pixels onto the large sphere, each replacing the last as it arrives. The
/// channel's cache folder keeps the preview and the largest size stored so far (each downloaded size
/// replaces the next smaller one); nothing is written when that folder does not exist. Pictures are
/// decoded on workers, so even the 4096 image reaches the sphere without stalling a frame.
/// </summary>
public class DownAndAssign : Behaviour
{
    public static readonly string[] Tamanos = ["_1024", "_2048", "_4096"];
    public const string Mini = "_mini";

    public string URLImages = "";
    public MeshRenderer? BigSphere;
    public GameObject? billboardObject;
    public Material? VR_Mat;
    public string dirPath = "";
    public Obtener_Videos360? ControlBotones;

    // Textures this component made; the ones no sphere shows any more are released by Liberar.
    private readonly List<Texture2D> _texturas = new();

    /// <summary>The channel whose images the last load asked for.</summary>
    public string CanalCargado { get; private set; } = "";

    /// <summary>Whether the last load went on to the full sizes.</summary>
    public bool TamanosIniciados { get; private set; }

    /// <summary>The largest size shown on the large sphere by the last load ("" before any).</summary>
    public string TamanoMostrado { get; private set; } = "";

    private CacheTree Cache => new(dirPath);

    private string Direccion(string canal, string sufijo) => URLImages + canal + "/" + canal + sufijo + ".jpg";

    private void PrepararRutas()
    {
        dirPath = World.Services.Get<DataPaths>().PersistentDataPath.TrimEnd('/', '\\');
        if (URLImages.Length == 0) URLImages = World.Services.Get<ServidorContenidos>().Archivos + "/zentrova/filestream/";
    }

    /// <summary>The preview and, as <paramref name="iniciarDescarga"/> and the cache decide, the full sizes; then the 360 buttons.</summary>
    public IEnumerator<Wait> DescargarImagen(string canal, bool iniciarDescarga)
    {
        PrepararRutas();
        if (!ConversionesCanal.IdValido(canal))
        {
            World.Log.Warning("Imagen 360: id de canal no válido, no se descarga: \"" + canal + "\"");
            yield break;
        }
        CanalCargado = canal;
        TamanoMostrado = "";
        TamanosIniciados = false;
        var carpeta = Cache.ChannelFilesFolder(canal);
        var archivo = Cache.Image360(canal, Mini);

        var url = Direccion(canal, Mini);
        using var www = Red.GetTexture(url);
        var peticion = www.Send();
        World.Log.Info("Descargar imagen: " + url);

        if (BigSphere is not null) BigSphere.Transform.LocalScale = new Vector3(100f, 100f, 100f);

        if (File.Exists(archivo))
        {
            var lectura = LeerEnSegundoPlano(archivo);
            yield return lectura;
            yield return Wait.NextFrame;
            if (Textura(lectura, archivo) is { } textura)
            {
                Asignar(textura, propia: true);
                TamanoMostrado = Mini;
            }
            StartSequence(BulkVRImagen(canal));
        }
        else
        {
            yield return peticion;
            if (www.Result == WebRequestResult.Success && www.Texture is { } textura)
            {
                Asignar(Preparar(textura), propia: true);
                TamanoMostrado = Mini;
                if (Directory.Exists(carpeta)) Guardar(archivo, www.Bytes);
            }
            else
            {
                World.Log.Warning("No se pudo cargar la imagen 360 " + url + ": " + www.Error);
            }
            if (iniciarDescarga) StartSequence(BulkVRImagen(canal));
        }

        if (ControlBotones is not null) ControlBotones.StartSequence(ControlBotones.CargarCanales360(canal));
    }

    /// <summary>The three full sizes, smallest first.</summary>
    public IEnumerator<Wait> BulkVRImagen(string canal)
    {
        if (dirPath.Length == 0) PrepararRutas();
        if (!ConversionesCanal.IdValido(canal)) yield break;
        TamanosIniciados = true;
        var carpeta = Cache.ChannelFilesFolder(canal);
        for (var etapa = 0; etapa < Tamanos.Length; etapa++)
        {
            var sufijo = Tamanos[etapa];
            var archivo = Cache.Image360(canal, sufijo);
            var url = Direccion(canal, sufijo);
            using var www = Red.GetTexture(url);
            var peticion = www.Send();
            World.Log.Info("Descargar imagen: " + url);

            if (File.Exists(archivo))
            {
                if (etapa == Tamanos.Length - 1) yield return Wait.Seconds(1f);
                var lectura = LeerEnSegundoPlano(archivo);
                yield return lectura;
                yield return Wait.NextFrame;
                if (Textura(lectura, archivo) is { } leida)
                {
                    Asignar(leida, propia: false);
                    TamanoMostrado = sufijo;
                }
                yield return Wait.NextFrame;
                continue;
            }

            yield return peticion;
            if (www.Result != WebRequestResult.Success || www.Texture is not { } textura)
            {
                World.Log.Warning("No se pudo cargar la imagen 360 " + url + ": " + www.Error);
                continue;
            }
            Asignar(Preparar(textura), propia: false);
            TamanoMostrado = sufijo;
            var bytes = www.Bytes;
            yield return Wait.NextFrame;
            if (Directory.Exists(carpeta))
            {
                Guardar(archivo, bytes);
                if (etapa > 0) FileStore.TryDelete(Cache.Image360(canal, Tamanos[etapa - 1]));
            }
            yield return StartSequence(Liberar());
        }
        // Sizes read from the cache release nothing on their way; the smaller pictures go now.
        yield return StartSequence(Liberar());
    }

    /// <summary>Releases the textures no sphere shows any more, then collects garbage once it is done.</summary>
    public IEnumerator<Wait> Liberar()
    {
        for (var i = _texturas.Count - 1; i >= 0; i--)
        {
            var t = _texturas[i];
            if (EnUso(t)) continue;
            t.Dispose();
            _texturas.RemoveAt(i);
        }
        yield return Wait.NextFrame;
        // A background collection: the big picture's arrays go without pausing the frame.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }

    /// <summary>Lays out the 360 buttons of <paramref name="canal"/> only.</summary>
    public void SoloCargarBotones(string canal)
    {
        if (ControlBotones is not null) ControlBotones.StartSequence(ControlBotones.CargarCanales360(canal));
    }

    protected override void FixedUpdate()
    {
        if (billboardObject is null || billboardObject.IsDestroyed) return;
        if (Camera.Main(World) is { } camara) billboardObject.Transform.LookAt(camara.Transform.Position);
    }

    private NetworkService Red => World.Services.Get<NetworkService>();

    private BackgroundOperation<(Texture2D? Textura, string? Error)> LeerEnSegundoPlano(string archivo) =>
        World.RunInBackground(() =>
        {
            try
            {
                var t = Texture2D.Decode(File.ReadAllBytes(archivo), out var error);
                return (t, error);
            }
            catch (IOException e)
            {
                return ((Texture2D?)null, e.Message);
            }
        });

    private Texture2D? Textura(BackgroundOperation<(Texture2D? Textura, string? Error)> lectura, string archivo)
    {
        if (lectura.Result.Textura is { } t) return Preparar(t);
        World.Log.Warning("La imagen 360 guardada no se puede leer (" + archivo + "): " + (lectura.Result.Error ?? lectura.Error));
        return null;
    }

    private static Texture2D Preparar(Texture2D t)
    {
        // The picture wraps around the sphere: sampling across the seam must not clamp.
        t.WrapMode = TextureWrapMode.Repeat;
        return t;
    }

    private void Asignar(Texture2D textura, bool propia)
    {
        _texturas.Add(textura);
        if (propia && GetComponent<MeshRenderer>()?.SharedMaterial is { } mia) mia.MainTexture = textura;
        if (BigSphere?.SharedMaterial is { } grande) grande.MainTexture = textura;
    }

    private bool EnUso(Texture2D t) =>
        ReferenceEquals(GetComponent<MeshRenderer>()?.SharedMaterial?.MainTexture, t)
        || ReferenceEquals(BigSphere?.SharedMaterial?.MainTexture, t);

    private void Guardar(string archivo, byte[] bytes)
    {
        try
        {
            FileStore.WriteAllBytesAtomic(archivo, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning("No se pudo guardar " + archivo + ": " + e.Message);
        }
    }
}
