using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The scene "carta" of card channels: the ring of items that follows the marker, the place of the
/// chosen item's model in its middle, a light, and the panel with the chosen item's price,
/// description and buy button.
/// </summary>
/// <remarks>
/// The ring lies on the card: its items turn about the ring's forward axis, which the ring's holder
/// points along the card's normal. The ring's unit is 60 % of the card's width once tracked.
/// </remarks>
public static class EscenaCarta
{
    public const string Nombre = "carta";

    /// <summary>Distance of an item's picture from the ring's centre, in ring units.</summary>
    public const float Radio = 0.95f;

    public const float LadoImagen = 0.5f;

    public static void Construir(Scene scene)
    {
        var world = scene.World;
        var raiz = scene.CreateObject("CartaCanal");
        var carta = raiz.AddComponent<CartaCanal>();

        var anillo = world.CreateObject("ReferenceTransform", raiz.Transform);
        anillo.Transform.LocalRotation = Euler.ToQuaternion(90f, 0f, 0f);
        carta.ReferenceTransform = anillo.Transform;
        carta.ReferenceObject = Plantilla(world, anillo.Transform);

        var modelos = world.CreateObject("RootModelos", raiz.Transform);
        carta.RootModelos = modelos.Transform;

        // A warm key light from above the viewer's shoulder and a cool fill from the other side.
        Luz(world, scene, "LuzCarta", new Vector3(50f, -30f, 0f), new Color(1f, 0.96f, 0.9f, 1f), 1.1f);
        Luz(world, scene, "LuzRelleno", new Vector3(20f, 150f, 0f), new Color(0.7f, 0.8f, 1f, 1f), 0.45f);

        Panel(world, carta);
    }

    /// <summary>The item template: its button at the ring's edge, with the picture's frame and the picture.</summary>
    private static GameObject Plantilla(Zentrova.Engine.Runtime.World world, Transform anillo)
    {
        var item = world.CreateObject("ItemCarta", anillo);
        var boton = world.CreateObject("boton", item.Transform);
        boton.Transform.LocalPosition = new Vector3(0f, Radio, 0f);
        var animator = boton.AddComponent<Animator>();
        // Open: the picture grows and rises off the card towards the viewer.
        animator.Controller = AnimatorController.Build("BotonCarta", c => c.Toggle("abrir",
            whenFalse: s => s.Scale(1f, 0.25f).LocalPosition(new Vector3(0f, Radio, 0f), 0.25f),
            whenTrue: s => s.Scale(1.45f, 0.3f, Ease.OutBack).LocalPosition(new Vector3(0f, Radio + 0.1f, -0.12f), 0.3f)));

        var marco = world.CreateObject("Image", boton.Transform);
        marco.Transform.LocalScale = new Vector3(LadoImagen + 0.06f, LadoImagen + 0.06f, 1f);
        Malla(marco, PrimitiveMeshes.Quad(), new Material(ShaderNames.UnlitColor) { Color = Color.White });
        var icon = world.CreateObject("icon", marco.Transform);
        icon.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
        // The picture's top points at the ring's centre, so the item nearest the viewer reads upright.
        icon.Transform.LocalRotation = Euler.ToQuaternion(0f, 0f, 180f);
        icon.Transform.LocalScale = new Vector3(LadoImagen / (LadoImagen + 0.06f), LadoImagen / (LadoImagen + 0.06f), 1f);
        Malla(icon, PrimitiveMeshes.Quad(), new Material(ShaderNames.Unlit) { Color = Color.White });
        item.SetActive(false);
        return item;
    }

    private static void Panel(Zentrova.Engine.Runtime.World world, CartaCanal carta)
    {
        var canvas = UiFactory.Canvas(world, "CanvasCarta", 1);
        var panel = Elem("PanelCarta", canvas.Transform, Arriba, new Vector2(0, -430), new Vector2(1000, 350));
        Caja(panel, Piezas.Panel, 40);
        carta.ProgresoModelos = Texto("Pista", panel, CartaCanal.Pista, 30, TextoSuave, Centro, new Vector2(-120, 135), new Vector2(700, 50), TextAnchor.MiddleLeft);
        carta.Precio = Texto("Precio", panel, "", 58, Acento, Centro, new Vector2(-120, 75), new Vector2(700, 80), TextAnchor.MiddleLeft, FontStyle.Bold);
        carta.Descripcion = Texto("Descripcion", panel, "", 34, Blanco, Centro, new Vector2(-120, -65), new Vector2(700, 190), TextAnchor.UpperLeft);

        var comprar = Elem("BotonComprar", panel, Centro, new Vector2(350, -70), new Vector2(240, 130));
        var fondo = Caja(comprar, Acento, 65);
        Texto("Text", comprar, "Comprar", 40, Blanco, Centro, Vector2.Zero, new Vector2(230, 70), TextAnchor.MiddleCenter, FontStyle.Bold);
        Boton(comprar, fondo, carta.OpenLink);
        comprar.GameObject.SetActive(false);
        carta.BotonComprar = comprar.GameObject;

        var fijar = Elem("FijarSeleccion", panel, Centro, new Vector2(350, 85), new Vector2(240, 100));
        var fondoFijar = Caja(fijar, PanelClaro, 50);
        var rotulo = Texto("Text", fijar, "Fijar", 34, Blanco, Centro, Vector2.Zero, new Vector2(230, 60));
        Boton(fijar, fondoFijar, () =>
        {
            carta.Habilitar(!carta.Bloquear);
            rotulo.Content = carta.Bloquear ? "Soltar" : "Fijar";
            fondoFijar.Color = carta.Bloquear ? Acento : PanelClaro;
        });

    }

    private static void Luz(Zentrova.Engine.Runtime.World world, Scene scene, string nombre, Vector3 grados, Color color, float intensidad)
    {
        var go = scene.CreateObject(nombre);
        go.Transform.LocalRotation = Euler.ToQuaternion(grados);
        var luz = go.AddComponent<Light>();
        luz.Type = LightType.Directional;
        luz.Color = color;
        luz.Intensity = intensidad;
    }

    private static void Malla(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
