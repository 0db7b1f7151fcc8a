using System.Numerics;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Content;

/// <summary>
/// One leaf of the book and its turn. The leaf's local X runs along the spine, its +Z across the
/// page; each face ("First" up on the right, "Second" up once turned) is a chain of strips, each strip
/// hinged on the one before, so a turning leaf curls like paper: its free edge leads, and it lies
/// flat again on the other pile. The animator's four parameters say where the leaf belongs; this
/// component moves it there.
/// </summary>
public class ControlLibroHoja : Behaviour
{
    public const string CaraPrimera = "First";
    public const string CaraSegunda = "Second";

    /// <summary>The cover's own controller; every other leaf gets the reader's.</summary>
    public const string ControladorPortada = "HojaPortada";
    public const string ControladorHoja = "Hoja";

    /// <summary>Page size in the book's units: the carrier moves one unit from closed to open.</summary>
    public const float Ancho = 2f;
    public const float Alto = Ancho * 4f / 3f;
    public const int Tiras = 12;

    /// <summary>Half the paper's thickness, and the height between two leaves of a pile.</summary>
    public const float MedioGrosor = 0.002f;
    public const float Separacion = 0.006f;

    public const float DuracionVuelta = 0.8f;
    private const float Curva = 1.2f;
    private const float Elevacion = 0.06f;

    /// <summary>How far the leaf has turned: 0 on the right pile, 1 on the left.</summary>
    public float Avance;

    /// <summary>The leaf's own tilt about the spine (the cover stands ajar), radians; the turn takes it
    /// out, so the leaf lies flat on the other pile.</summary>
    public float Inclinacion;

    public int IndiceHoja;
    public int TotalHojas = 1;

    [NotCopied] private Transform[]? _primera;
    [NotCopied] private Transform[]? _segunda;
    [NotCopied] private Animator? _animator;
    [NotCopied] private bool _colocada;
    [NotCopied] private bool? _volteada;

    /// <summary>Where the parameters put the leaf: turned onto the left pile or not.</summary>
    public bool Volteada => _volteada ??= LeerParametros();

    /// <summary>The reader changed the leaf's parameters: read them again on the next frame.</summary>
    public void ParametrosCambiados() => _volteada = null;

    private bool LeerParametros()
    {
        var anim = _animator ??= GameObject.GetComponent<Animator>();
        if (anim is null) return false;
        var abrir = anim.GetBool("AbrirP");
        var cerrar = anim.GetBool("Cerrar");
        // The cover opens when it is sent closed without the open flag; the inner leaves turn with both.
        return anim.Controller?.Name == ControladorPortada ? cerrar && !abrir : abrir && cerrar;
    }

    public bool Girando => Avance != (Volteada ? 1f : 0f);

    /// <summary>Stack order: leaf <paramref name="indice"/> of <paramref name="total"/>.</summary>
    public void Colocar(int indice, int total)
    {
        IndiceHoja = indice;
        TotalHojas = Math.Max(1, total);
        _colocada = false;
        _volteada = null;
    }

    public void PonerMaterial(string cara, Material material)
    {
        var cadena = Cadena(cara);
        if (cadena is null) return;
        foreach (var tira in cadena)
            if (tira.GameObject.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = material;
    }

    public void MostrarCaras(bool visibles)
    {
        Transform.Find(CaraPrimera)?.GameObject.SetActive(visibles);
        Transform.Find(CaraSegunda)?.GameObject.SetActive(visibles);
    }

    protected override void Update()
    {
        var destino = Volteada ? 1f : 0f;
        if (Avance == destino && _colocada) return;
        var paso = World.Time.DeltaTime / DuracionVuelta;
        Avance = destino > Avance ? MathF.Min(destino, Avance + paso) : MathF.Max(destino, Avance - paso);
        Posar();
    }

    /// <summary>Bends both faces for the current <see cref="Avance"/>; allocates nothing.</summary>
    private void Posar()
    {
        _primera ??= Cadena(CaraPrimera);
        _segunda ??= Cadena(CaraSegunda);
        if (_primera is null || _segunda is null) return;
        _colocada = true;
        var e = Avance * Avance * (3f - 2f * Avance);
        var giro = (MathF.PI - Inclinacion) * e;
        var curva = Curva * MathF.Sin(MathF.PI * e);
        var alturaDerecha = Separacion * (TotalHojas - IndiceHoja);
        var alturaIzquierda = Separacion * (IndiceHoja + 1);
        var altura = alturaDerecha + (alturaIzquierda - alturaDerecha) * e + Elevacion * MathF.Sin(MathF.PI * e);
        var raiz = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(giro - curva / 2f));
        var tramo = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -curva / Tiras);
        Aplicar(_primera, raiz, tramo, altura);
        Aplicar(_segunda, raiz, tramo, altura);
    }

    private static void Aplicar(Transform[] cadena, Quaternion raiz, Quaternion tramo, float altura)
    {
        var cara = cadena[0].Parent;
        if (cara is not null) cara.LocalPosition = new Vector3(0f, altura, 0f);
        cadena[0].LocalRotation = raiz;
        for (var i = 1; i < cadena.Length; i++) cadena[i].LocalRotation = tramo;
    }

    /// <summary>The strips of one face, from the spine outwards.</summary>
    private Transform[]? Cadena(string cara)
    {
        var raiz = Transform.Find(cara);
        if (raiz is null || raiz.ChildCount == 0) return null;
        var tiras = new Transform[Tiras];
        var t = raiz.GetChild(0);
        for (var i = 0; i < Tiras; i++)
        {
            tiras[i] = t;
            if (i < Tiras - 1)
            {
                if (t.ChildCount == 0) return null;
                t = t.GetChild(0);
            }
        }
        return tiras;
    }

    // ---- the leaf's objects ----

    private static Mesh[]? _mallasPrimera;
    private static Mesh[]? _mallasSegunda;

    /// <summary>Builds a leaf: both faces' strips under <paramref name="hoja"/>, each strip a shared mesh.</summary>
    public static void ConstruirCaras(GameObject hoja, Material primera, Material segunda)
    {
        _mallasPrimera ??= Mallas(primeraCara: true);
        _mallasSegunda ??= Mallas(primeraCara: false);
        Cara(hoja, CaraPrimera, _mallasPrimera, primera);
        Cara(hoja, CaraSegunda, _mallasSegunda, segunda);
    }

    private static void Cara(GameObject hoja, string nombre, Mesh[] mallas, Material material)
    {
        var world = hoja.World;
        var cara = world.CreateObject(nombre, hoja.Transform);
        var padre = cara.Transform;
        for (var i = 0; i < Tiras; i++)
        {
            var tira = world.CreateObject("Tira" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), padre);
            tira.Transform.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0f, 0f, Ancho / Tiras);
            tira.AddComponent<MeshFilter>().Mesh = mallas[i];
            tira.AddComponent<MeshRenderer>().SharedMaterial = material;
            padre = tira.Transform;
        }
    }

    /// <summary>
    /// One quad per strip, spanning the spine's length and a twelfth of the page. The first face's
    /// picture is stored turned half round because the reader scales even pages' textures by (−1, −1).
    /// </summary>
    private static Mesh[] Mallas(bool primeraCara)
    {
        var mallas = new Mesh[Tiras];
        var s = Ancho / Tiras;
        var y = primeraCara ? MedioGrosor : -MedioGrosor;
        var normal = primeraCara ? Vector3.UnitY : -Vector3.UnitY;
        for (var i = 0; i < Tiras; i++)
        {
            var u0 = i / (float)Tiras;
            var u1 = (i + 1) / (float)Tiras;
            // Leaf X = −Alto/2 is the top of the page; Z = 0 the spine.
            Vector2 Uv(float u, float v) => primeraCara ? new Vector2(1f - u, 1f - v) : new Vector2(1f - u, v);
            var m = new Mesh { Name = (primeraCara ? "HojaFrente" : "HojaReverso") + i.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            m.Vertices =
            [
                new Vector3(-Alto / 2f, y, 0f), new Vector3(Alto / 2f, y, 0f),
                new Vector3(Alto / 2f, y, s), new Vector3(-Alto / 2f, y, s),
            ];
            m.Uv = [Uv(u0, 1f), Uv(u0, 0f), Uv(u1, 0f), Uv(u1, 1f)];
            m.Normals = [normal, normal, normal, normal];
            m.Triangles = primeraCara ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
            mallas[i] = m;
        }
        return mallas;
    }
}
