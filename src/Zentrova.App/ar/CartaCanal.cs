using System.Globalization;
using System.Numerics;
using Zentrova.App.Cache;
using Zentrova.App.Core;
using Zentrova.Engine.Animation;
using Zentrova.Engine.AR;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Shell;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;
using Zentrova.Engine.Mathematics;

namespace Zentrova.App.Ar;

/// <summary>
/// The card scene of a card channel: a ring of items over the marker, the item nearest to the camera
/// opened with its description, price and buy button, and its model in the middle. The item pictures
/// come from the server (and are cached) or from the cache; the models are scene bundles streamed
/// through the AR loader one after another.
/// </summary>
public sealed class CartaCanal : Behaviour
{
    /// <summary>More items than this make a ring no one can read; such a description is refused.</summary>
    public const int MaxItems = 72;

    public const float EscalaModelo = 0.8074f;

    /// <summary>Share of the tracked target's width the ring takes as its scale.</summary>
    public const float FactorEscala = 0.6f;

    public GameObject? ReferenceObject;
    public Transform? ReferenceTransform;
    public List<GameObject> Objetosinstanciados = new();
    public List<GameObject?> modelos = new();
    public Transform? RootModelos;
    public GameObject? NearObj;
    public int ActualPos;
    public bool calculando;
    public bool puede;
    public bool Bloquear;
    public Transform? CameraPos;
    public LoadZentrova? controlL;
    public Animator? DescargaContenidos;
    public string IdCanal = "";
    public List<string> datosCanal = new();
    public int NextModel;
    public string URLImages = "";
    public string fullpathCacheFStream = "";
    public Text? Descripcion;
    public Text? Precio;
    public GameObject? BotonComprar;
    public float FixedEscala;
    public bool BuscarTransformIn;
    public GameObject? ObjectRot;
    public TargetOnTheFlySample? ImageTracketstatus;

    public const string Pista = "Gira la tarjeta para elegir";

    /// <summary>"Cargando modelos n de N" while the models arrive, then <see cref="Pista"/>.</summary>
    public Text? ProgresoModelos;

    /// <summary>The number of items of the description, 0 before one was accepted.</summary>
    public int Cantidad { get; private set; }

    protected override void Start() => Rutas();

    // The dispatcher's hand-over may come in a fixed step before this component's start.
    private void Rutas()
    {
        if (URLImages.Length == 0 && World.Services.TryGet<ServidorContenidos>(out var servidor) && servidor is not null)
            URLImages = servidor.ZentrovaFiles + "filestream/";
        if (fullpathCacheFStream.Length == 0)
            fullpathCacheFStream = World.Services.Get<DataPaths>().PersistentDataPath.TrimEnd('/', '\\') + "/allcachefiles/canales/filestream/";
    }

    /// <summary>
    /// Checks a card description: field 0 is the number of items N, from 1 to <see cref="MaxItems"/>,
    /// and there are at least 5N + 1 fields. Gives N, or null with the reason.
    /// </summary>
    public static int? LeerCantidad(IReadOnlyList<string> datos, out string? error)
    {
        error = null;
        if (datos.Count == 0 || !int.TryParse(datos[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            error = "el número de elementos no es un número: \"" + (datos.Count > 0 ? datos[0] : "") + "\"";
            return null;
        }
        if (n < 1 || n > MaxItems)
        {
            error = "número de elementos fuera de rango (" + n.ToString(CultureInfo.InvariantCulture) + ", de 1 a " + MaxItems.ToString(CultureInfo.InvariantCulture) + ")";
            return null;
        }
        if (datos.Count < 5 * n + 1)
        {
            error = "faltan datos: " + datos.Count.ToString(CultureInfo.InvariantCulture) + " campos para " + n.ToString(CultureInfo.InvariantCulture) +
                    " elementos (hacen falta " + (5 * n + 1).ToString(CultureInfo.InvariantCulture) + ")";
            return null;
        }
        return n;
    }

    /// <summary>The dispatcher's hand-over: builds the ring and starts the pictures.</summary>
    public void initializeCarta(string id, IReadOnlyList<string> datos, bool connection)
    {
        Rutas();
        IdCanal = id ?? "";
        datosCanal = datos?.ToList() ?? new List<string>();
        if (!ConversionesCanal.IdValido(IdCanal) || !CacheTree.IsSafeFragment(IdCanal))
        {
            Rechazar("id de canal no válido \"" + IdCanal + "\"");
            return;
        }
        if (LeerCantidad(datosCanal, out var error) is not { } n)
        {
            Rechazar(error!);
            return;
        }
        Cantidad = n;
        Generar(n);
        StartSequence(DownloadImageServer(connection));
    }

    private void Rechazar(string motivo)
    {
        World.Log.Warning("Descripción de la carta " + IdCanal + " no válida: " + motivo);
        if (Descripcion is not null) Descripcion.Content = "No se puede mostrar esta carta.";
        if (Precio is not null) Precio.Content = "";
        BotonComprar?.SetActive(false);
    }

    /// <summary>The ring: <paramref name="count"/> copies of the item template turned about their forward axis at 360 / count degrees (whole degrees).</summary>
    public void Generar(int count)
    {
        if (ReferenceObject is null || ReferenceTransform is null || count < 1) return;
        var paso = 360 / count;
        for (var i = 0; i < count; i++)
        {
            var item = World.Instantiate(ReferenceObject, Transform.Position, Quaternion.Identity);
            item.Name = ReferenceObject.Name + i.ToString(CultureInfo.InvariantCulture);
            var t = item.Transform;
            t.SetParent(ReferenceTransform, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = Vector3.One;
            t.LocalRotation = Quaternion.Identity;
            t.Rotate(new Vector3(0f, 0f, i * paso), relativeToSelf: true);
            item.SetActive(true);
            Objetosinstanciados.Add(item);
            modelos.Add(null);
        }
        Transform.LocalRotation = Quaternion.Identity;
        puede = true;
        NearObj = Objetosinstanciados[0];
    }

    /// <summary>Item pictures 1..N: from the server (kept in the cache) or, offline, from the cache; then the models.</summary>
    public IEnumerator<Wait> DownloadImageServer(bool connection)
    {
        var carpeta = fullpathCacheFStream + IdCanal + "/";
        for (var i = 0; i < Objetosinstanciados.Count; i++)
        {
            var numero = (i + 1).ToString(CultureInfo.InvariantCulture);
            var archivo = carpeta + numero + ".png";
            Texture2D? textura;
            if (connection)
            {
                var url = URLImages + IdCanal + "/icon/" + numero + ".png";
                using var www = World.Services.Get<NetworkService>().GetTexture(url);
                yield return www.Send();
                if (www.Result != WebRequestResult.Success || www.Texture is null)
                {
                    World.Log.Info((www.Error ?? "Imagen no disponible") + ": " + url);
                    continue;
                }
                textura = www.Texture;
                try
                {
                    Directory.CreateDirectory(carpeta);
                    FileStore.WriteAllBytesAtomic(archivo, www.Bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    World.Log.Info("No se pudo guardar la imagen " + archivo + ": " + e.Message);
                }
            }
            else
            {
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(archivo);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    World.Log.Info("Imagen de la carta no disponible sin conexión: " + archivo + " (" + e.Message + ")");
                    yield break;
                }
                textura = Texture2D.Decode(bytes, out var error);
                if (textura is null)
                {
                    World.Log.Info("Imagen de la carta ilegible: " + archivo + " (" + error + ")");
                    yield break;
                }
            }
            PonerImagen(Objetosinstanciados[i], textura);
            yield return Wait.NextFrame;
        }
        NextModel = 0;
        StartSequence(DescargarBulkModels(connection));
    }

    /// <summary>The picture into the item's "boton/Image/icon": a UI image's sprite, or the texture of a 3D picture.</summary>
    private static void PonerImagen(GameObject item, Texture2D textura)
    {
        var icon = item.Transform.Find("boton")?.Find("Image")?.Find("icon");
        if (icon is null) return;
        if (icon.GameObject.GetComponent<Image>() is { } imagen)
            imagen.Sprite = Sprite.Create(textura, new Rect(0, 0, textura.Width, textura.Height), new Vector2(0.5f, 0.5f));
        else if (icon.GameObject.GetComponent<MeshRenderer>() is { } renderer)
            renderer.SharedMaterial = renderer.SharedMaterial is { } m ? new Material(m) { MainTexture = textura } : new Material(ShaderNames.Unlit) { MainTexture = textura };
    }

    /// <summary>Asks the loader for the next model; the model's own scene asks for the one after it.</summary>
    public IEnumerator<Wait> DescargarBulkModels(bool connection)
    {
        if (NextModel < Cantidad)
        {
            if (DescargaContenidos is not null)
            {
                DescargaContenidos.SetBool("state", false);
                if (DescargaContenidos.Transform.Find("Total")?.GameObject.GetComponent<Text>() is { } total) total.Content = Campo(0);
                if (DescargaContenidos.Transform.Find("Count")?.GameObject.GetComponent<Text>() is { } cuenta)
                    cuenta.Content = NextModel.ToString(CultureInfo.InvariantCulture);
            }
            if (ProgresoModelos is not null)
            {
                ProgresoModelos.Content = "Cargando modelos " + (NextModel + 1).ToString(CultureInfo.InvariantCulture) + " de " +
                                          Cantidad.ToString(CultureInfo.InvariantCulture);
            }
            World.Log.Info("Datos para el Bulk: " + IdCanal + " espacio _" + NextModel.ToString(CultureInfo.InvariantCulture));
            if (controlL is null) controlL = World.FindObjectOfType<LoadZentrova>();
            if (controlL is not null)
                yield return StartSequence(controlL.DownloadImageStreaming(IdCanal, "_" + NextModel.ToString(CultureInfo.InvariantCulture), connection, true));
            NextModel++;
        }
        else
        {
            DescargaContenidos?.SetBool("state", true);
            if (ProgresoModelos is not null) ProgresoModelos.Content = Pista;
            // The models stream as pages do, and the loader leaves the marker's loading mark to whoever streams.
            World.FindObjectOfType<DefaultTrackableEventHandler>(true)?.FinCarga();
            for (var gestor = World.Find("AssetBundleManager"); gestor is not null; gestor = World.Find("AssetBundleManager"))
                World.DestroyImmediate(gestor);
        }
    }

    /// <summary>A model scene registers its model: hidden, under <see cref="RootModelos"/>, shown when its item is the chosen one.</summary>
    public void AddModelObj(GameObject model, int idPos)
    {
        if (model is null) return;
        if (idPos < 0 || idPos >= modelos.Count)
        {
            World.Log.Warning("Modelo de la carta fuera de rango: " + idPos.ToString(CultureInfo.InvariantCulture) + " (hay " +
                              modelos.Count.ToString(CultureInfo.InvariantCulture) + " elementos)");
            return;
        }
        model.SetActive(false);
        modelos[idPos] = model;
        var t = model.Transform;
        t.SetParent(RootModelos, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = new Vector3(EscalaModelo);
        UpdateActual();
    }

    /// <summary>Only the chosen item's model is shown.</summary>
    public void UpdateActual()
    {
        for (var k = 0; k < modelos.Count; k++)
            if (modelos[k] is { IsDestroyed: false } m) m.SetActive(k == ActualPos);
    }

    /// <summary>true freezes the chosen item; false lets the camera choose again.</summary>
    public void Habilitar(bool state)
    {
        Bloquear = state;
        if (!state)
        {
            calculando = false;
            UpdateActual();
        }
    }

    /// <summary>Opens the chosen item's link with the system browser.</summary>
    public void OpenLink()
    {
        var link = Campo(5 * ActualPos + 4);
        if (link.Length == 0 || link == "no") return;
        if (World.Services.TryGet<SystemShell>(out var shell) && shell is not null) shell.OpenUrl(link);
        else World.Log.Warning("No hay navegador en este equipo: " + link);
    }

    protected override void FixedUpdate()
    {
        var imageTarget = World.Find("ImageTarget");
        if (imageTarget is not null || BuscarTransformIn)
        {
            if (!BuscarTransformIn)
            {
                BuscarTransformIn = true;
                ObjectRot = imageTarget;
            }
            else if (ObjectRot is { IsDestroyed: false } seguido)
            {
                Transform.SetPositionAndRotation(seguido.Transform.Position, seguido.Transform.Rotation);
                if (ImageTracketstatus is { TrackingStatus: true } estado)
                {
                    if (FixedEscala == 0f) FixedEscala = FactorEscala * AnchoObjetivo(estado);
                    if (FixedEscala > 0f) Transform.LocalScale = new Vector3(FixedEscala);
                }
                else Transform.LocalScale = seguido.Transform.LocalScale;
            }
        }

        if (ImageTracketstatus is null) ImageTracketstatus = World.FindObjectOfType<TargetOnTheFlySample>();

        if (CameraPos is null) TomarReferencias();
        else if (!calculando && puede && controlL is not null && DescargaContenidos is not null)
        {
            calculando = true;
            BuscarCercano();
        }
    }

    private static float AnchoObjetivo(TargetOnTheFlySample estado) =>
        estado.TrackerObjectStatus is { IsDestroyed: false } o && o.GetComponent<ImageTargetBehaviour>() is { } target ? target.Width : 0f;

    /// <summary>The AR camera, the loader and the download indicator of the running scenes.</summary>
    private void TomarReferencias()
    {
        CameraPos = Camera.Main(World)?.Transform ?? World.Find("ARCamera")?.Transform;
        controlL ??= World.FindObjectOfType<LoadZentrova>();
        DescargaContenidos ??= controlL?.Descarga ?? World.Find("Descarga")?.GetComponent<Animator>();
    }

    /// <summary>One nearest-item pass; ties go to the later item.</summary>
    public void BuscarCercano()
    {
        if (CameraPos is null || NearObj is null) return;
        var camara = CameraPos.Position;
        foreach (var item in Objetosinstanciados)
        {
            var dItem = Vector3.Distance(camara, Boton(item).Position);
            var dNear = Vector3.Distance(camara, Boton(NearObj).Position);
            if (!(dNear < dItem)) NearObj = item;
        }
        if (Bloquear) return;
        for (var j = 0; j < Objetosinstanciados.Count; j++)
        {
            var item = Objetosinstanciados[j];
            Boton(item).GameObject.GetComponent<Animator>()?.SetBool("abrir", item == NearObj);
            if (item != NearObj) continue;
            if (Descripcion is not null) Descripcion.Content = Campo(5 * j + 3);
            ActualPos = j;
            BotonComprar?.SetActive(Campo(5 * j + 4) != "no");
        }
        if (Precio is not null) Precio.Content = Campo(5 * ActualPos + 2);
        calculando = false;
        UpdateActual();
    }

    private static Transform Boton(GameObject item) => item.Transform.Find("boton") ?? item.Transform;

    private string Campo(int i) => i >= 0 && i < datosCanal.Count ? datosCanal[i] : "";
}
