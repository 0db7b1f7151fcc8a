/*
 * Seeds one café channel complete with its record, images, web page and 3D bundle. Contribute
 * registers the record first, then draws the marker, cover and icons with OpenCV, writes the page
 * with its stylesheet and script, and last packs the model built by Taza. The HTML, CSS and
 * JavaScript are constants in this class and depend on one another through file names, class names
 * and an element id. One timestamp, fecha, serves as the record's Updated time, the bundle's
 * version text and the file times, so they agree.
 */
using System.Numerics;
using OpenCvSharp;
using Zentrova.Engine.Models;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>
/// A literary café's channel with every one of the eight links: its own web page (served from the file tree,
/// with its styles and a script), the networks, and a WhatsApp number. On the card a steaming cup.
/// </summary>
internal sealed class DemoRedes : IDemoContributor
{
    public const string Id = DemoIds.TertuliaElFaro;

    public string Name => "redes sociales";

    public int Order => 10;

    /// <summary>
    /// Serves both as the target of the channel's web link and as the path the HTML is written to.
    /// The stylesheet and script are written to the same folder with literal paths, and the HTML
    /// links to them by bare file name, so the three must move together.
    /// </summary>
    public const string Pagina = "paginas/115001/index.html";

    public void Contribute(DemoContext ctx)
    {
        var fecha = new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
        var c = new ChannelRecord
        {
            Id = Id,
            Name = "Tertulia El Faro",
            Category = 0,
            Recommended = true,
            // Published at the start of the month; its content (the bundle) renewed since.
            Created = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc),
            Updated = fecha,
        };
        c["slogan"] = "Síguenos en todas las redes";
        c["descripcion_canal"] = "Libros, música en vivo y tinto de la casa. Encuéntranos en la web y en las redes.";
        // Reads the short description back from the record, so it has to be set after it.
        c["longdescripcion"] = c["descripcion_canal"] + " Toca un icono de la columna para abrir la red; nuestra página también se abre dentro de la app.";
        c["visitas"] = "2045";
        c["descargas"] = "310";
        c["stars"] = "5";
        c["free"] = "1";
        c["visores"] = "0";
        c["icon"] = DemoContext.TreeAddress($"iconos/zentrova_{Id}.jpg");
        c["webpage"] = DemoContext.TreeAddress(Pagina);
        c["facebook"] = "https://facebook.com/tertuliaelfaro";
        c["twitter"] = "https://twitter.com/tertuliaelfaro";
        c["google"] = "https://maps.google.com/?q=Tertulia+El+Faro+Bogot%C3%A1";
        c["youtube"] = "https://youtube.com/@tertuliaelfaro";
        c["pinterest"] = "https://pinterest.com/tertuliaelfaro";
        c["whatsapp"] = "+57 300 765 4321";
        c["instagram"] = "https://instagram.com/tertuliaelfaro";
        c["email"] = $"canal{Id}@zentrova.example";
        ctx.Channels[Id] = c;

        // Both sizes are 4:3, so a quick run gives a smaller marker of the same shape.
        var size = ctx.Quick ? (w: 640, h: 480) : (w: 800, h: 600);
        using (var marker = MarkerArt.Draw(DemoContext.Seed * 1000 + 115, "Tertulia El Faro", size.w, size.h))
        {
            ctx.WriteJpeg($"Marker/{Id}/{Id}.jpg", marker, 95);
            ctx.WriteJpeg($"MarcadoresCanal/{Id}.jpg", marker, 90);
            using var cover = new Mat();
            // The zero factors make OpenCV derive the scale from the target size: an 800 by 600
            // marker shrinks by 0.675 across and 0.5 down. Area interpolation averages the pixels
            // it merges, which suits shrinking. The title is drawn afterwards, so its letters are
            // not scaled.
            Cv2.Resize(marker, cover, new Size(540, 300), 0, 0, InterpolationFlags.Area);
            Cv2.PutText(cover, "Tertulia El Faro", new Point(20, 150), HersheyFonts.HersheyDuplex, 1.1, new Scalar(255, 255, 255), 2, LineTypes.AntiAlias);
            ctx.WriteJpeg($"portadas/{Id}.jpg", cover);
        }
        // OpenCV takes colours as blue, green, red, so this background is a brown. The cup below
        // is painted in the same colour on the pale disc and looks cut out of it.
        using (var icon = new Mat(256, 256, MatType.CV_8UC3, new Scalar(40, 70, 120)))
        {
            Cv2.Circle(icon, new Point(128, 128), 100, new Scalar(230, 240, 250), -1, LineTypes.AntiAlias);
            // The body is a rectangle over the lower half of an ellipse: the ellipse reaches from
            // y 115 to 185 and the rectangle from 96 to 152, which gives a flat top and a round
            // base. A thickness of -1 fills a shape, while the handle's 8 draws a ring.
            Cv2.Ellipse(icon, new RotatedRect(new Point2f(128, 150), new Size2f(110, 70), 0), new Scalar(40, 70, 120), -1, LineTypes.AntiAlias);
            Cv2.Rectangle(icon, new Rect(78, 96, 100, 56), new Scalar(40, 70, 120), -1, LineTypes.AntiAlias);
            Cv2.Circle(icon, new Point(186, 124), 18, new Scalar(40, 70, 120), 8, LineTypes.AntiAlias);
            ctx.WriteJpeg($"iconos/zentrova_{Id}.jpg", icon);
            using var mini = new Mat();
            Cv2.Resize(icon, mini, new Size(96, 96), 0, 0, InterpolationFlags.Area);
            ctx.WriteJpeg($"iconos/Mini/zentrova_{Id}.jpg", mini);
        }

        ctx.WriteText(Pagina, PaginaHtml);
        ctx.WriteText("paginas/115001/estilo.css", Estilo);
        ctx.WriteText("paginas/115001/pagina.js", Guion);

        var folder = Path.GetDirectoryName(ctx.ContentPath("Assets/Android/zentrova_" + Id))!;
        var path = ArDemoContent.WriteModelBundle(folder, "zentrova_" + Id, Taza(), fecha.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), turn: 15f);
        // Runs after the bundle is written, since setting the time of a missing file throws. It
        // replaces the time of writing with the channel's own date on both the bundle and its
        // manifest.
        File.SetLastWriteTimeUtc(path, fecha);
        File.SetLastWriteTimeUtc(path + ".manifest", fecha);
    }

    /// <summary>A coffee cup on its saucer with a wisp of steam, about 0.35 units tall.</summary>
    public static ModelData Taza()
    {
        var m = new ModelData { Name = "taza" };
        // The parts below pick their material by position in this list: 0 loza, 1 cafe, 2 vapor, 3
        // plato. Reordering the list or inserting an entry recolours the cup, so add new materials
        // at the end.
        foreach (var (nombre, color) in new[]
                 {
                     ("loza", new Vector4(0.95f, 0.94f, 0.9f, 1)),
                     ("cafe", new Vector4(0.36f, 0.2f, 0.1f, 1)),
                     ("vapor", new Vector4(0.85f, 0.88f, 0.92f, 1)),
                     ("plato", new Vector4(0.16f, 0.45f, 0.72f, 1)),
                 })
            m.Materials.Add(new ModelMaterial { Name = nombre, BaseColor = color });
        var root = new ModelNode { Name = "taza" };
        m.Roots.Add(root);
        // Sets the material on the primitive it receives and hangs it from the root in a node of
        // its own. Pass a fresh shape on each call, because a shared one would keep the material
        // of the last call.
        void Parte(string nombre, ModelPrimitive forma, Vector3 pos, int material)
        {
            forma.MaterialIndex = material;
            var n = new ModelNode { Name = nombre, LocalPosition = pos };
            n.Primitives.Add(forma);
            root.Children.Add(n);
        }
        // Round shapes read as a cup from any side, also from above as the camera sees the card.
        Parte("plato", DemoFaunaModelos.Elipsoide(new Vector3(0.21f, 0.014f, 0.21f), 32, 8), new Vector3(0, 0.014f, 0), 3);
        Parte("taza", DemoFaunaModelos.Elipsoide(new Vector3(0.12f, 0.11f, 0.12f), 32, 16), new Vector3(0, 0.12f, 0), 0);
        Parte("borde", DemoFaunaModelos.Elipsoide(new Vector3(0.115f, 0.02f, 0.115f), 32, 8), new Vector3(0, 0.2f, 0), 0);
        Parte("cafe", DemoFaunaModelos.Elipsoide(new Vector3(0.1f, 0.008f, 0.1f), 32, 6), new Vector3(0, 0.214f, 0), 1);
        Parte("asa", ModelShapes.Box(new Vector3(0.05f, 0.1f, 0.03f)), new Vector3(0.14f, 0.13f, 0), 0);
        // Uses the saucer's material and is slightly thicker than the handle, 0.032 against 0.03,
        // so it shows on both faces and reads as the opening of the handle. Equal thickness would
        // put the surfaces in the same plane and make them flicker.
        Parte("asa_hueco", ModelShapes.Box(new Vector3(0.052f, 0.05f, 0.032f)), new Vector3(0.16f, 0.13f, 0), 3);
        Parte("vapor1", DemoFaunaModelos.Elipsoide(new Vector3(0.025f, 0.04f, 0.025f)), new Vector3(-0.03f, 0.28f, 0), 2);
        Parte("vapor2", DemoFaunaModelos.Elipsoide(new Vector3(0.022f, 0.04f, 0.022f)), new Vector3(0.0f, 0.34f, 0.01f), 2);
        Parte("vapor3", DemoFaunaModelos.Elipsoide(new Vector3(0.018f, 0.035f, 0.018f)), new Vector3(0.03f, 0.39f, 0), 2);
        return m;
    }

    /// <summary>
    /// The script finds the paragraph by its id "saludo" and replaces the "Cargando…" text, which
    /// stays visible if the script does not run. The script tag stands at the end of the body so
    /// that the paragraph exists by then.
    /// </summary>
    private const string PaginaHtml = """
        <!DOCTYPE html>
        <html lang="es">
        <head>
          <meta charset="utf-8">
          <meta name="viewport" content="width=device-width, initial-scale=1">
          <title>Tertulia El Faro</title>
          <link rel="stylesheet" href="estilo.css">
        </head>
        <body>
          <header>
            <h1>Tertulia El Faro</h1>
            <p class="lema">Libros, música en vivo y tinto de la casa</p>
          </header>
          <main>
            <section class="tarjeta">
              <h2>Hoy en el café</h2>
              <ul>
                <li><span>Tinto campesino</span><b>$4.500</b></li>
                <li><span>Capuchino con panela</span><b>$7.800</b></li>
                <li><span>Arepa de choclo</span><b>$6.200</b></li>
              </ul>
            </section>
            <section class="tarjeta agenda">
              <h2>Agenda</h2>
              <p>Viernes 7 p. m.: <em>trío de cuerdas andinas</em>.</p>
              <p>Sábado 4 p. m.: club de lectura, «Cien años de soledad».</p>
            </section>
            <p id="saludo" class="saludo">Cargando…</p>
          </main>
          <footer>Calle 12 # 4-56, Bogotá · Abierto todos los días de 7 a. m. a 9 p. m.</footer>
          <script src="pagina.js"></script>
        </body>
        </html>
        """;

    /// <summary>
    /// A raw string without interpolation, so the CSS braces need no escaping. The class selectors
    /// have to match the class names in PaginaHtml.
    /// </summary>
    private const string Estilo = """
        * { box-sizing: border-box; }
        body { margin: 0; font-family: "DejaVu Sans", sans-serif; background: #f6efe6; color: #3b2416; }
        header { background: linear-gradient(135deg, #6b3a1e, #c0712f); color: #fff8ef; padding: 28px 22px 22px; }
        h1 { margin: 0 0 6px; font-size: 30px; }
        .lema { margin: 0; opacity: .9; }
        main { padding: 16px; }
        .tarjeta { background: #fff; border-radius: 14px; padding: 14px 18px; margin-bottom: 14px; box-shadow: 0 2px 8px rgba(60, 30, 10, .15); }
        .tarjeta h2 { margin: 0 0 10px; font-size: 21px; color: #8a4b22; }
        ul { list-style: none; margin: 0; padding: 0; }
        li { display: flex; justify-content: space-between; padding: 8px 0; border-bottom: 1px dashed #e2cdb8; }
        li:last-child { border-bottom: none; }
        .agenda { border-left: 6px solid #1f7a74; }
        .saludo { font-size: 20px; font-weight: bold; color: #1f7a74; text-align: center; }
        footer { font-size: 14px; text-align: center; padding: 12px; color: #7b5a44; }
        """;

    /// <summary>
    /// The greeting follows the clock of the viewing device: hour 11 still gives "días", 12 to 18
    /// give "tardes" and 19 onwards "noches". The call to window.Zentrova is guarded, so in a
    /// browser without that object the page still shows its greeting.
    /// </summary>
    private const string Guion = """
        (function () {
          var hora = new Date().getHours();
          var saludo = hora < 12 ? "¡Buenos días!" : hora < 19 ? "¡Buenas tardes!" : "¡Buenas noches!";
          document.getElementById("saludo").textContent = saludo + " Te esperamos con un café recién hecho.";
          if (window.Zentrova && window.Zentrova.call) window.Zentrova.call("pagina=cafe lista");
        })();
        """;
}
