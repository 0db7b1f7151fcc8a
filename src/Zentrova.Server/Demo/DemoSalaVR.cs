/*
 * Builds one demo channel of the 3D category: a small VR studio whose gaze tools travel as
 * component data. Contribute registers the channel record, draws the marker, cover and icons, then
 * has Paquete assemble the scene bundle and writes it beside its manifest, all under one fixed
 * date. Paquete hangs everything from a single root: two pieces of furniture made by Mueble from
 * the box models of Sillon and Lampara, the settings panel, and the window with its gallery.
 * Components refer to scene objects by name or by slash-separated path, so object names and those
 * strings must change together.
 */
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Models;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>
/// A design studio on the card, customised by looking: an armchair and a lamp, each with a selector
/// above it; the settings panel with four colour swatches and grow and shrink buttons comes to the
/// selected piece; a window shows a sky that keys A and D switch. A 3D channel (category 0) whose
/// scene bundle carries the gaze tools as data.
/// </summary>
internal sealed class DemoSalaVR : IDemoContributor
{
    /// <summary>
    /// Goes into the record's key, the image and bundle file names, and the bundle's own name, so a
    /// change here moves all the output together.
    /// </summary>
    public const string Id = "114001";

    public string Name => "sala VR";

    public int Order => 15;

    /// <summary>
    /// Colours are red, green, blue from 0 to 1, and exactly three are read. The name becomes both
    /// the object's name and a segment of the paths its selector uses, so names must differ from
    /// each other and contain no slash.
    /// </summary>
    private static readonly (string Nombre, float[] Color)[] Muestras =
    [
        ("Coral", [0.93f, 0.36f, 0.3f]),
        ("Mostaza", [0.95f, 0.76f, 0.22f]),
        ("Turquesa", [0.12f, 0.72f, 0.7f]),
        ("Ciruela", [0.52f, 0.26f, 0.6f]),
    ];

    public void Contribute(DemoContext ctx)
    {
        // A fixed UTC moment rather than the current time, so repeated runs give the record, the
        // bundle and the file times the same date.
        var fecha = new DateTime(2026, 11, 20, 12, 0, 0, DateTimeKind.Utc);
        var c = new ChannelRecord
        {
            Id = Id,
            Name = "Estudio de diseño VR",
            Category = 0,
            Recommended = true,
            Created = fecha,
            Updated = fecha,
        };
        c["slogan"] = "Mira una muestra para pintar";
        c["descripcion_canal"] = "Elige un mueble con la mirada y cámbiale el color y el tamaño.";
        c["longdescripcion"] = c["descripcion_canal"] + " Centra la vista en el rombo sobre un mueble para elegirlo, mantén la mirada en un color medio segundo para pintarlo y en + o − para cambiar su tamaño. Las teclas A y D cambian el cielo de la ventana.";
        c["visitas"] = "1312";
        c["descargas"] = "240";
        c["stars"] = "5";
        c["free"] = "1";
        c["visores"] = "0";
        // Must name the same tree path as the icon written further down, or the record would point
        // at a picture that is not there.
        c["icon"] = DemoContext.TreeAddress($"iconos/zentrova_{Id}.jpg");
        c["webpage"] = "https://zentrova.example/canal/" + Id;
        c["email"] = $"canal{Id}@zentrova.example";
        ctx.Channels[Id] = c;

        var size = ctx.Quick ? (w: 640, h: 480) : (w: 800, h: 600);
        // The marker's number comes from the shared seed plus a term of its own, 114, which keeps
        // it the same from run to run.
        using (var marker = MarkerArt.Draw(DemoContext.Seed * 1000 + 114, c.Name, size.w, size.h))
        {
            ctx.WriteJpeg($"Marker/{Id}/{Id}.jpg", marker, 95);
            ctx.WriteJpeg($"MarcadoresCanal/{Id}.jpg", marker, 90);
            using var cover = new Mat();
            Cv2.Resize(marker, cover, new Size(540, 300), 0, 0, InterpolationFlags.Area);
            // Written without the ñ of the channel's name because OpenCV's Hershey fonts draw only
            // basic Latin characters and would put question marks in its place.
            Cv2.PutText(cover, "Estudio de diseno VR", new Point(20, 150), HersheyFonts.HersheyDuplex, 1.1, new Scalar(255, 255, 255), 2, LineTypes.AntiAlias);
            ctx.WriteJpeg($"portadas/{Id}.jpg", cover);
        }
        // OpenCV scalars are blue, green, red, so this background is 150 blue, 120 green and 40
        // red, the reverse of the order used for the swatches.
        using (var icon = new Mat(256, 256, MatType.CV_8UC3, new Scalar(150, 120, 40)))
        {
            Cv2.Circle(icon, new Point(128, 128), 100, new Scalar(245, 245, 245), -1, LineTypes.AntiAlias);
            Cv2.PutText(icon, "VR", new Point(62, 158), HersheyFonts.HersheyDuplex, 3.0, new Scalar(40, 40, 40), 6, LineTypes.AntiAlias);
            ctx.WriteJpeg($"iconos/zentrova_{Id}.jpg", icon);
            using var mini = new Mat();
            Cv2.Resize(icon, mini, new Size(96, 96), 0, 0, InterpolationFlags.Area);
            ctx.WriteJpeg($"iconos/Mini/zentrova_{Id}.jpg", mini);
        }

        // WriteTo takes a folder, so only the directory part of the content path is kept; the
        // bundle's file path comes back from the call.
        var folder = Path.GetDirectoryName(ctx.ContentPath("Assets/Android/zentrova_" + Id))!;
        // The invariant culture keeps the colons and the calendar of this text the same on any
        // machine; both can change with the current culture.
        var path = Paquete(ctx.Quick).WriteTo(folder, fecha.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        File.SetLastWriteTimeUtc(path, fecha);
        // The manifest must already lie next to the bundle here, since setting the time of a
        // missing file throws.
        File.SetLastWriteTimeUtc(path + ".manifest", fecha);
    }

    /// <summary>The studio's scene; units are card widths, y up from the card.</summary>
    public static SceneBundleWriter Paquete(bool quick)
    {
        var w = new SceneBundleWriter("zentrova_" + Id);
        // Turns a model into GLB bytes, stores them as an asset and hands back the reference that
        // objects put in Model. Some names are stored repeatedly, such as "relleno" once per
        // swatch, always with the same shape; keep one name to one shape.
        string Modelo(string nombre, ModelData m) => w.AddAsset("modelos/" + nombre + ".glb", GltfModelWriter.WriteGlb(m));
        var caja = (string nombre, Vector3 tam, Vector4 color) => Modelo(nombre, ModelShapes.Single(nombre, ModelShapes.Box(tam), color));

        // This name opens every object path below, so renaming it means changing those strings
        // too.
        var raiz = w.AddRoot("gameobjectroot");
        raiz.AddChild(new BundleObjectData("Alfombra") { Model = caja("alfombra", new Vector3(0.7f, 0.01f, 0.36f), new Vector4(0.62f, 0.2f, 0.18f, 1)), LocalPosition = new Vector3(0, 0.005f, 0) });

        // The last argument is the piece's height, which places its selector: the chair's back
        // ends at 0.2 + 0.1 = 0.3, and the lamp's shade at 0.39 + 0.05 = 0.44, just under the 0.46
        // given.
        Mueble(w, raiz, "Sillon", new Vector3(-0.22f, 0f, 0.05f), Sillon(), 0.3f);
        Mueble(w, raiz, "Lampara", new Vector3(0.25f, 0f, 0.08f), Lampara(), 0.46f);

        // The settings panel: it moves to the selected piece and faces the viewer, its controls above.
        // Until something is chosen it lies at the front of the card, face up to a camera above.
        var panel = raiz.AddChild(new BundleObjectData("SettingsObject")
        {
            LocalPosition = new Vector3(0f, 0.02f, 0.25f),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),
        });
        panel.Components.Add(new BundleComponentData("VRObjectModify", new { ReferenciaTransform = "gameobjectroot" }));
        // While the panel lies flat its local y runs towards negative z, so this backplate,
        // centred at y 0.5, rests around z = 0.25 - 0.5 = -0.25. Its front face is at z -0.007,
        // behind the fronts of the controls.
        panel.AddChild(new BundleObjectData("Fondo") { Model = caja("panel", new Vector3(0.62f, 0.24f, 0.01f), new Vector4(0.12f, 0.13f, 0.16f, 1)), LocalPosition = new Vector3(0f, 0.5f, -0.012f) });
        for (var i = 0; i < Muestras.Length; i++)
        {
            var (nombre, color) = Muestras[i];
            // Spells out the swatch's place in the hierarchy. It holds only while the swatch is a
            // child of SettingsObject and that is a child of the root.
            var ruta = "gameobjectroot/SettingsObject/" + nombre;
            // Swatches start at x -0.24 and step by 0.11: -0.24, -0.13, -0.02 and 0.09. Being 0.09
            // wide they leave gaps of 0.02. A fifth colour would land at 0.20, still within the
            // backplate's half width of 0.31.
            var m = panel.AddChild(new BundleObjectData(nombre)
            {
                Model = caja("muestra_" + nombre, new Vector3(0.09f, 0.09f, 0.015f), new Vector4(color[0], color[1], color[2], 1)),
                LocalPosition = new Vector3(-0.24f + 0.11f * i, 0.55f, 0f),
            });
            // Slightly larger than the 0.09 swatch to make it easier to hit, yet narrower than the
            // 0.11 step, so neighbouring colliders do not overlap.
            m.Components.Add(new BundleComponentData("BoxCollider", new { size = new[] { 0.1f, 0.1f, 0.04f } }));
            m.Components.Add(new BundleComponentData("VRColorSelector", new { imagenFondo = ruta + "/Relleno", Pos1 = ruta + "/Pos1", Pos2 = ruta + "/Pos2", MyColor = color }));
            // The fill grows over the swatch while it is looked at.
            m.AddChild(new BundleObjectData("Relleno")
            {
                Model = caja("relleno", new Vector3(0.1f, 0.1f, 0.004f), new Vector4(1, 1, 1, 1)),
                LocalPosition = new Vector3(0f, 0f, 0.011f),
                LocalScale = new Vector3(0.15f, 0.15f, 1f),
            });
            // Pos1 and Pos2 have no model and only carry scales. Pos1 repeats the fill's starting
            // 0.15; at the 0.9 of Pos2 the 0.1 fill measures 0.09, exactly the swatch's width.
            m.AddChild(new BundleObjectData("Pos1") { LocalScale = new Vector3(0.15f, 0.15f, 1f) });
            m.AddChild(new BundleObjectData("Pos2") { LocalScale = new Vector3(0.9f, 0.9f, 1f) });
        }
        // Both buttons sit at y 0.45, a row below the swatches: their tops reach 0.49 and the
        // swatches begin at 0.505.
        foreach (var (nombre, mayor, x, color) in new[] { ("Agrandar", true, 0.2f, new Vector4(0.2f, 0.7f, 0.35f, 1)), ("Reducir", false, 0.3f, new Vector4(0.8f, 0.3f, 0.25f, 1)) })
        {
            var b = panel.AddChild(new BundleObjectData(nombre) { Model = caja("boton_" + nombre, new Vector3(0.08f, 0.08f, 0.02f), color), LocalPosition = new Vector3(x, 0.45f, 0f) });
            // A bar for "−", and a crossing one for "+".
            b.AddChild(new BundleObjectData("Signo") { Model = caja("signo_h", new Vector3(0.05f, 0.012f, 0.004f), Vector4.One), LocalPosition = new Vector3(0, 0, 0.012f) });
            if (mayor) b.AddChild(new BundleObjectData("SignoV") { Model = caja("signo_v", new Vector3(0.012f, 0.05f, 0.004f), Vector4.One), LocalPosition = new Vector3(0, 0, 0.012f) });
            b.Components.Add(new BundleComponentData("BoxCollider", new { size = new[] { 0.09f, 0.09f, 0.04f } }));
            // The two buttons carry the same component and differ in Bigger alone, the flag that
            // also decides whether the upright bar is drawn.
            b.Components.Add(new BundleComponentData("VRObjeceScale", new { Bigger = mayor, PosUp = 0.55f }));
        }

        // A window onto a sky; the gallery switches its picture.
        var ancho = quick ? 256 : 1024;
        // Holds the asset references in order; the first is also the window's starting texture,
        // and the gallery receives all three.
        var cielos = new List<string>();
        for (var k = 0; k < 3; k++)
        {
            using var pano = k switch
            {
                0 => Panoramas360.Mirador(ancho, new Random(11)),
                1 => Panoramas360.Plaza(ancho, new Random(12)),
                _ => Panoramas360.Mirador(ancho, new Random(13)),
            };
            // The third is the lookout at dusk: its colours turned warm.
            if (k == 2) Cv2.CvtColor(pano, pano, ColorConversionCodes.BGR2RGB);
            // Encoding comes after the channel swap, because the encoder reads the pixels as blue,
            // green, red: a sky of (200, 120, 60) swapped to (60, 120, 200) is stored as orange.
            Cv2.ImEncode(".jpg", pano, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, 85));
            cielos.Add(w.AddAsset($"cielos/{k}.jpg", bytes));
        }
        var ventana = raiz.AddChild(new BundleObjectData("Ventana")
        {
            LocalPosition = new Vector3(0f, 0.12f, 0.3f),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 3),
        });
        // The window's 60 degree tilt turns its local negative z upwards, so a frame at z +0.012
        // lies behind the sky. Being 0.06 larger each way, it shows as a border 0.03 wide.
        ventana.AddChild(new BundleObjectData("Marco") { Model = caja("marco", new Vector3(0.58f, 0.34f, 0.02f), new Vector4(0.45f, 0.3f, 0.18f, 1)), LocalPosition = new Vector3(0, 0, 0.012f) });
        ventana.AddChild(new BundleObjectData("Cielo")
        {
            Model = Modelo("cielo", ModelShapes.Single("cielo", ModelShapes.Box(new Vector3(0.52f, 0.28f, 0.004f)), Vector4.One)),
            Material = new BundleMaterialData { Shader = "Unlit/Texture", Texture = cielos[0] },
        });
        var galeria = raiz.AddChild(new BundleObjectData("Galeria"));
        // Cielo is the path of the object whose picture changes, so it depends on the names
        // Ventana and Cielo given above.
        galeria.Components.Add(new BundleComponentData("VRImageGallery", new { cielo0 = cielos[0], cielo1 = cielos[1], cielo2 = cielos[2], Cielo = "gameobjectroot/Ventana/Cielo" }));
        return w;
    }

    /// <summary>A piece with its paintable part "objeto" and a selector diamond floating above it.</summary>
    private static void Mueble(SceneBundleWriter w, BundleObjectData raiz, string nombre, Vector3 sitio, ModelData modelo, float alto)
    {
        // The name is also the path segment put in ChangeThis below, so it must be unique among
        // the root's children.
        var pieza = raiz.AddChild(new BundleObjectData(nombre) { LocalPosition = sitio });
        pieza.AddChild(new BundleObjectData("objeto") { Model = w.AddAsset("modelos/" + modelo.Name + ".glb", GltfModelWriter.WriteGlb(modelo)) });
        // The selector is a sibling of "objeto", not its child, so the two stay separate objects
        // under the piece. Turning a cube by 0.785 radians, about 45 degrees, on two axes gives
        // the diamond look.
        var selector = pieza.AddChild(new BundleObjectData("Selector")
        {
            Model = w.AddAsset("modelos/selector_" + nombre + ".glb", GltfModelWriter.WriteGlb(ModelShapes.Single("selector", ModelShapes.Box(new Vector3(0.05f)), new Vector4(0.12f, 0.78f, 0.72f, 1)))),
            LocalPosition = new Vector3(0f, alto + 0.08f, 0f),
            LocalRotation = Quaternion.CreateFromYawPitchRoll(0.785f, 0f, 0.785f),
        });
        // The cube's corners lie 0.05 × √3 / 2, about 0.043, from its centre, so this radius
        // encloses it with some margin.
        selector.Components.Add(new BundleComponentData("SphereCollider", new { radius = 0.06f }));
        // The panel is given by its bare name, while the piece to change is given by its full
        // path.
        selector.Components.Add(new BundleComponentData("VRObjectSelector", new { objeto = "SettingsObject", ChangeThis = "gameobjectroot/" + nombre }));
    }

    /// <summary>
    /// Models the chair from boxes standing on y = 0. Parts refer to materials by position in the
    /// list, 0 for the upholstery and 1 for the legs, so the order of the two Add calls matters.
    /// </summary>
    private static ModelData Sillon()
    {
        var m = new ModelData { Name = "sillon" };
        m.Materials.Add(new ModelMaterial { Name = "tapiz", BaseColor = new Vector4(0.45f, 0.55f, 0.68f, 1) });
        m.Materials.Add(new ModelMaterial { Name = "patas", BaseColor = new Vector4(0.3f, 0.2f, 0.12f, 1) });
        var raiz = new ModelNode { Name = "sillon" };
        m.Roots.Add(raiz);
        void Parte(string n, Vector3 tam, Vector3 pos, int mat)
        {
            var nodo = new ModelNode { Name = n, LocalPosition = pos };
            nodo.Primitives.Add(ModelShapes.Box(tam, mat));
            raiz.Children.Add(nodo);
        }
        Parte("asiento", new Vector3(0.26f, 0.07f, 0.22f), new Vector3(0, 0.1f, 0), 0);
        Parte("respaldo", new Vector3(0.26f, 0.2f, 0.05f), new Vector3(0, 0.2f, -0.09f), 0);
        Parte("brazo_izq", new Vector3(0.04f, 0.12f, 0.22f), new Vector3(-0.13f, 0.17f, 0), 0);
        Parte("brazo_der", new Vector3(0.04f, 0.12f, 0.22f), new Vector3(0.13f, 0.17f, 0), 0);
        // Legs 0.07 tall centred at 0.035 stand on the floor and end at 0.07, inside the seat,
        // which begins at 0.065, so no gap shows.
        foreach (var (x, z) in new[] { (-0.11f, -0.09f), (0.11f, -0.09f), (-0.11f, 0.09f), (0.11f, 0.09f) })
            Parte("pata", new Vector3(0.025f, 0.07f, 0.025f), new Vector3(x, 0.035f, z), 1);
        return m;
    }

    /// <summary>
    /// Stacks three boxes from the floor: base 0 to 0.02, post 0.02 to 0.36, shade 0.34 to 0.44,
    /// the post ending inside the shade. Here material 0 is the shade and 1 the metal.
    /// </summary>
    private static ModelData Lampara()
    {
        var m = new ModelData { Name = "lampara" };
        m.Materials.Add(new ModelMaterial { Name = "pantalla", BaseColor = new Vector4(0.96f, 0.92f, 0.8f, 1) });
        m.Materials.Add(new ModelMaterial { Name = "metal", BaseColor = new Vector4(0.25f, 0.25f, 0.28f, 1) });
        var raiz = new ModelNode { Name = "lampara" };
        m.Roots.Add(raiz);
        void Parte(string n, Vector3 tam, Vector3 pos, int mat)
        {
            var nodo = new ModelNode { Name = n, LocalPosition = pos };
            nodo.Primitives.Add(ModelShapes.Box(tam, mat));
            raiz.Children.Add(nodo);
        }
        Parte("base", new Vector3(0.12f, 0.02f, 0.12f), new Vector3(0, 0.01f, 0), 1);
        Parte("poste", new Vector3(0.02f, 0.34f, 0.02f), new Vector3(0, 0.19f, 0), 1);
        Parte("pantalla", new Vector3(0.14f, 0.1f, 0.14f), new Vector3(0, 0.39f, 0), 0);
        return m;
    }
}
