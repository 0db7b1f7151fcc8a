using System.Numerics;
using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Content;

/// <summary>
/// The painting camera of a colouring page. While the page is tracked it lifts the page's drawing
/// area out of the live camera picture: the area's corners are projected through the tracked pose
/// (the page's homography) and the picture is rectified into the camera's output texture by a
/// perspective warp on a worker, several times a second, so the model that wears that texture shows
/// the user's own colours. When the page is lost, or part of it leaves the picture, the output keeps
/// the last good capture.
/// </summary>
/// <remarks>
/// The output is made when the camera starts: <see cref="Resolucion"/> pixels along the longer of the
/// parent's x and z scales (the drawing area's width and height on the page) and the other side in
/// proportion. The camera itself draws only its background, which is the rectified picture, so on
/// the desktop its render texture holds exactly the capture; the pixels are also stored in the render
/// texture's readback for CPU readers.
/// </remarks>
public class RegionCapture : Behaviour
{
    /// <summary>Pixels of the output along the drawing area's longer side.</summary>
    public int Resolucion = 512;

    /// <summary>Seconds between two captures (at least ten a second).</summary>
    public float Intervalo = 1f / 15f;

    /// <summary>The drawing area as a part of the marker picture (0..1, origin at the picture's top left).</summary>
    public Zentrova.Engine.Mathematics.Rect Area = new(0, 0, 1, 1);

    public bool EspejoX;
    public bool EspejoY;
    public bool Rotar90;

    /// <summary>Whether leaving and coming back into the picture are reported.</summary>
    public bool VigilarBordes = true;

    /// <summary>The marker to capture; "" captures the tracked target with the colouring band's channel, else any tracked one.</summary>
    public string NombreMarcador = "";

    /// <summary>Raised once when part of the drawing area leaves the camera picture.</summary>
    public event Action? AlSalirDeImagen;

    /// <summary>Raised once when the whole drawing area is back in the camera picture.</summary>
    public event Action? AlVolverAImagen;

    private Camera? _camara;
    private Texture2D? _captura;
    private byte[] _entrada = [];
    private byte[] _salida = [];
    private bool _trabajando;
    private double _siguiente;
    private double _siguienteBordes;
    private long _ultimoCuadro = -1;
    private bool _fuera;
    private bool _perdidaAvisada;
    private int _version;

    /// <summary>The camera's output (its render texture).</summary>
    public RenderTexture? Salida => _camara?.TargetTexture;

    /// <summary>The last good capture as a texture (bottom row first), or null before the first.</summary>
    public Texture2D? Captura => _captura;

    /// <summary>Captures put on the output so far.</summary>
    public int Capturas { get; private set; }

    /// <summary>Whether part of the drawing area is outside the camera picture.</summary>
    public bool FueraDeImagen => _fuera;

    /// <summary>Output size for a parent scaled <paramref name="x"/> by <paramref name="z"/>: <paramref name="resolucion"/> along the longer.</summary>
    public static (int Ancho, int Alto) TamanoSalida(float x, float z, int resolucion)
    {
        x = MathF.Abs(x);
        z = MathF.Abs(z);
        if (!(x > 0) || !(z > 0) || !float.IsFinite(x) || !float.IsFinite(z)) return (resolucion, resolucion);
        return x >= z
            ? (resolucion, Math.Max(1, (int)(resolucion * z / x)))
            : (Math.Max(1, (int)(resolucion * x / z)), resolucion);
    }

    protected override void Start()
    {
        _camara = GetComponent<Camera>();
        if (_camara is null)
        {
            World.Log.Warning("Coloreo: la cámara de pintura no tiene cámara; no se captura la lámina");
            return;
        }
        var (w, h) = TamanoDeseado();
        _camara.TargetTexture ??= new RenderTexture(w, h, 0) { Name = "CapturaColoreo" };
        // Renders nothing of the scene: only its background, the rectified picture.
        _camara.CullingMask = 0;
        _camara.ClearFlags = CameraClearFlags.SolidColor;
        _camara.BackgroundColor = Zentrova.Engine.Mathematics.Color.White;
        _camara.ResetAspect();
    }

    private (int, int) TamanoDeseado()
    {
        var padre = Transform.Parent;
        var escala = padre?.LocalScale ?? Vector3.One;
        return TamanoSalida(escala.X, escala.Z, Math.Max(8, Resolucion));
    }

    /// <summary>Makes the parent's x and z scales the drawing area's proportions, for a marker of that size.</summary>
    public void AjustarAMarcador(float ancho, float alto)
    {
        if (Transform.Parent is not { } padre || !(ancho > 0) || !(alto > 0)) return;
        var w = ancho * Area.Width;
        var h = alto * Area.Height;
        var s = padre.LocalScale;
        padre.LocalScale = new Vector3(w / MathF.Max(w, h), s.Y, h / MathF.Max(w, h));
    }

    protected override void Update()
    {
        if (_camara is null || !_camara.IsRendering) return;
        var salida = _camara.TargetTexture;
        if (salida is null || salida.IsDisposed) return;
        var (w, h) = TamanoDeseado();
        if (salida.Width != w || salida.Height != h)
        {
            // The receivers hold this texture: it changes size in place.
            salida.Resize(w, h);
            _captura?.Reinitialize(w, h);
        }

        var ahora = World.Time.RealtimeAsDouble;
        var sesion = ArSession.Of(World);
        var cuadro = sesion.CurrentFrame;
        var objetivo = BuscarObjetivo(cuadro, out var marcador);
        if (objetivo is null)
        {
            if (!_perdidaAvisada && Capturas > 0)
            {
                World.Log.Info("Coloreo: la lámina se perdió de vista; el modelo conserva la última captura");
                _perdidaAvisada = true;
            }
            return;
        }
        _perdidaAvisada = false;
        var esquinas = Esquinas(objetivo.Value.Pose, marcador!, cuadro!.Intrinsics);

        if (VigilarBordes && ahora >= _siguienteBordes)
        {
            _siguienteBordes = ahora + 0.1;
            var fuera = esquinas is null || esquinas.Any(p => p.X < 0 || p.Y < 0 || p.X > cuadro.Width || p.Y > cuadro.Height);
            if (fuera != _fuera)
            {
                _fuera = fuera;
                World.Log.Info(fuera ? "Coloreo: la lámina salió de la imagen" : "Coloreo: la lámina volvió a la imagen");
                if (fuera) AlSalirDeImagen?.Invoke();
                else AlVolverAImagen?.Invoke();
            }
        }
        if (esquinas is null || _fuera || _trabajando || ahora < _siguiente || cuadro.Sequence == _ultimoCuadro) return;
        if (cuadro.RgbaBottomUp.Length != cuadro.Width * cuadro.Height * 4) return;
        _siguiente = ahora + Intervalo;
        _ultimoCuadro = cuadro.Sequence;
        Capturar(cuadro, esquinas, w, h);
    }

    private ArTargetResult? BuscarObjetivo(ArFrame? cuadro, out ImageTargetBehaviour? marcador)
    {
        marcador = null;
        if (cuadro is null) return null;
        var nombre = NombreMarcador;
        if (nombre.Length == 0 && ReferenceManager.Of(World)?.FranjaProfundidad is { id.Length: > 0 } franja)
            nombre = Zentrova.App.Ar.NombresZentrova.Prefijo + franja.id;
        ImageTargetBehaviour? cualquiera = null;
        foreach (var t in World.FindObjectsOfType<ImageTargetBehaviour>())
        {
            if (!t.IsReady || !t.IsTracked) continue;
            if (t.TargetName == nombre) { marcador = t; break; }
            cualquiera ??= t;
        }
        marcador ??= cualquiera;
        if (marcador is null) return null;
        return cuadro.Find(marcador.TargetName) is { IsTracked: true } r ? r : null;
    }

    /// <summary>
    /// The drawing area's corners (top left, top right, bottom right, bottom left) in the picture's
    /// pixels, top row first; null when part of the area is behind the camera.
    /// </summary>
    private Point2f[]? Esquinas(ArPose pose, ImageTargetBehaviour marcador, CameraIntrinsics k)
    {
        float w = marcador.Width, h = marcador.Height > 0 ? marcador.Height : marcador.Width;
        var a = Area;
        var local = new[]
        {
            new Vector2(a.X, a.Y), new Vector2(a.X + a.Width, a.Y),
            new Vector2(a.X + a.Width, a.Y + a.Height), new Vector2(a.X, a.Y + a.Height),
        };
        var r = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            // Target axes: x along the width, z towards the picture's top edge.
            var p = new Vector3((local[i].X - 0.5f) * w, 0, (0.5f - local[i].Y) * h);
            var c = pose.Position + Vector3.Transform(p, pose.Rotation);
            if (c.Z < 1e-3f) return null;
            r[i] = new Point2f((float)(k.Fx * c.X / c.Z + k.Cx - 0.5), (float)(-k.Fy * c.Y / c.Z + k.Cy - 0.5));
        }
        return r;
    }

    private void Capturar(ArFrame cuadro, Point2f[] esquinas, int w, int h)
    {
        var bytes = cuadro.Width * cuadro.Height * 4;
        if (_entrada.Length != bytes) _entrada = new byte[bytes];
        cuadro.RgbaBottomUp.AsSpan(0, bytes).CopyTo(_entrada);
        if (_salida.Length != w * h * 4) _salida = new byte[w * h * 4];
        var entrada = _entrada;
        var salida = _salida;
        int fw = cuadro.Width, fh = cuadro.Height;
        var destino = Destino(w, h);
        var version = ++_version;
        _trabajando = true;
        var op = World.RunInBackground(() =>
        {
            Zentrova.Vision.Imaging.RegionWarp.Rectify(entrada, fw, fh, esquinas, salida, w, h, destino);
            return true;
        });
        op.Completed += _ =>
        {
            _trabajando = false;
            if (IsDestroyed || version != _version) return;
            if (op.Error is { } error)
            {
                World.Log.Warning("Coloreo: no se pudo rectificar la lámina: " + error);
                return;
            }
            Publicar(salida, w, h);
        };
    }

    private void Publicar(byte[] pixeles, int w, int h)
    {
        if (_camara?.TargetTexture is not { IsDisposed: false } rt || rt.Width != w || rt.Height != h) return;
        _captura ??= new Texture2D(w, h) { Name = "LaminaRectificada", WrapMode = TextureWrapMode.Clamp };
        if (_captura.Width != w || _captura.Height != h) _captura.Reinitialize(w, h);
        _captura.LoadRawTextureData(pixeles);
        _captura.Apply(false);
        _camara.BackgroundTexture = _captura;
        _camara.BackgroundUvRect = new Zentrova.Engine.Mathematics.Rect(0, 0, 1, 1);
        rt.StoreReadback(pixeles);
        Capturas++;
    }

    /// <summary>Where the area's corners land in the output (pixel edges, bottom row first), after the mirror and turn settings.</summary>
    private Point2f[] Destino(int w, int h)
    {
        // Top left, top right, bottom right, bottom left of the area.
        var d = Zentrova.Vision.Imaging.RegionWarp.DefaultDestination(w, h);
        if (EspejoX) d = [d[1], d[0], d[3], d[2]];
        if (EspejoY) d = [d[3], d[2], d[1], d[0]];
        if (Rotar90) d = [d[3], d[0], d[1], d[2]];
        return d;
    }

    protected override void OnDisable() => _version++;

    protected override void OnDestroy()
    {
        _version++;
        if (_camara is not null && ReferenceEquals(_camara.BackgroundTexture, _captura)) _camara.BackgroundTexture = null;
        _captura?.Dispose();
    }
}
