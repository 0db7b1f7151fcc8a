/*
 * Gives each category 5 channel its set of collectible cards, all derived from one fixed table.
 * Contribute takes the channels already present in the context, so it has to run after they are
 * registered. For each one it writes the joined description text, then a picture per item drawn by
 * Estampa, then a scene bundle per item built by EscribirModelo. An item's position in the table
 * is the only link between its text, its picture and its model, so the three loops must walk the
 * table in the same order.
 */
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Models;

namespace Zentrova.Server.Demo;

/// <summary>
/// The card channel of the demo: its description ("*"-separated: the number of items, then five fields
/// per item), one picture per item, and one model scene bundle per item in the channel's page folder,
/// each registering its model with the card scene and asking for the next.
/// </summary>
internal sealed class DemoCarta : IDemoContributor
{
    public string Name => "cartas";

    /// <summary>
    /// Contributors run in ascending order: after DemoChannels (0), which supplies the channels,
    /// and before DemoCommunity (30).
    /// </summary>
    public int Order => 10;

    /// <summary>
    /// Modelo is a factory, so an animal is built only when its bundle is written, and anew for
    /// each channel. Color is in OpenCV's blue, green, red order: (20, 140, 250) is orange.
    /// </summary>
    private sealed record Item(string Nombre, string Precio, string Descripcion, string Enlace, Func<DemoFaunaModelos.Animal> Modelo, Scalar Color);

    /// <summary>
    /// Texts must not contain "*", because the fields are joined with it and nothing escapes it.
    /// Reordering rows renumbers the pictures and the bundles.
    /// </summary>
    private static readonly Item[] Items =
    [
        new("Colibrí esmeralda", "$ 12.000", "Colibrí esmeralda de los Andes: bate sus alas hasta 80 veces por segundo.",
            "https://zentrova.example/tienda/fauna/colibri", DemoFaunaModelos.Colibri, new Scalar(90, 170, 40)),
        new("Tucán de pico iris", "$ 15.500", "El tucán usa su enorme pico para alcanzar frutas y regular su temperatura.",
            "https://zentrova.example/tienda/fauna/tucan", DemoFaunaModelos.Tucan, new Scalar(20, 140, 250)),
        new("Rana dorada", "$ 9.800", "La rana dorada del Pacífico colombiano: pequeña, brillante y muy venenosa.",
            "no", DemoFaunaModelos.Rana, new Scalar(20, 200, 250)),
        new("Tortuga morrocoy", "$ 18.000", "La tortuga morrocoy camina despacio por los llanos y puede vivir más de 50 años.",
            "https://zentrova.example/tienda/fauna/tortuga", DemoFaunaModelos.Tortuga, new Scalar(60, 120, 90)),
        new("Mariposa morfo azul", "$ 11.200", "Las alas de la morfo azul brillan por la luz que reflejan sus escamas.",
            "https://zentrova.example/tienda/fauna/mariposa", DemoFaunaModelos.Mariposa, new Scalar(230, 120, 30)),
    ];

    public void Contribute(DemoContext ctx)
    {
        foreach (var c in ctx.OfCategory(5))
        {
            // The count comes first, then five fields per item: five items give 1 + 5 * 5 = 26
            // fields. The last field is the literal "modelo" for each item.
            var campos = new List<string> { Items.Length.ToString(CultureInfo.InvariantCulture) };
            foreach (var item in Items) campos.AddRange([item.Nombre, item.Precio, item.Descripcion, item.Enlace, "modelo"]);
            ctx.WriteText($"filestream/{c.Id}/info.txt", string.Join("*", campos));

            var lado = ctx.Quick ? 64 : 256;
            for (var i = 0; i < Items.Length; i++)
            {
                using var imagen = Estampa(Items[i], i, lado);
                // Pictures are numbered from 1 while bundles are numbered from 0: the first item
                // has icon/1.png and a bundle ending in _0.
                ctx.WritePng($"filestream/{c.Id}/icon/{i + 1}.png", imagen);
            }

            // ContentPath is called for its side effect of creating the folder. The file name only
            // serves to reach its parent, since the writer takes folder and name separately.
            var carpeta = Path.GetDirectoryName(ctx.ContentPath($"filestream/{c.Id}/Android/zentrova_{c.Id}_0"))!;
            var fecha = c.Updated.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            for (var i = 0; i < Items.Length; i++)
            {
                var ruta = EscribirModelo(carpeta, $"zentrova_{c.Id}_{i}", i, Items[i].Modelo(), fecha);
                // The times are set after writing, since writing would stamp the current time. The
                // bundle and its manifest both carry the channel's own date, so it doesn't depend
                // on when the demo was generated.
                File.SetLastWriteTimeUtc(ruta, c.Updated);
                File.SetLastWriteTimeUtc(ruta + BundleManifest.Extension, c.Updated);
            }
        }
    }

    /// <summary>
    /// A model scene: "ModeloCarta{n}" carries the registration with the card scene, "modelo" under it
    /// the animal's whole motion, and each part its own model and swing.
    /// </summary>
    public static string EscribirModelo(string carpeta, string nombre, int numero, DemoFaunaModelos.Animal animal, string fecha)
    {
        var w = new SceneBundleWriter(nombre);
        var raizNombre = "ModeloCarta" + numero.ToString(CultureInfo.InvariantCulture);
        var raiz = w.AddRoot(raizNombre);
        // Obj is a path in the scene, such as "ModeloCarta2/modelo" for number 2. Its last part
        // must equal the name given to AddAnimated below.
        raiz.Components.Add(new BundleComponentData("AddModel", new { num = numero, Obj = raizNombre + "/modelo" }));
        ArDemoContent.AddAnimated(w, raiz, "modelo", animal);
        return w.WriteTo(carpeta, fecha);
    }

    /// <summary>An item's picture: a collector's stamp with the animal's colour, a simple figure and its name.</summary>
    private static Mat Estampa(Item item, int numero, int lado)
    {
        using var fondo = MarkerArt.Draw(DemoContext.Seed * 7 + numero, item.Nombre, lado, lado);
        var img = new Mat(lado, lado, MatType.CV_8UC3, new Scalar(245, 245, 240));
        // The marker art shows through at 35% over a pale ground. AddWeighted needs both pictures
        // to have the same size and channels, and it can write back into one of its inputs.
        Cv2.AddWeighted(fondo, 0.35, img, 0.65, 0, img);
        // With a side of 256 the centre is (128, 115) and the radius 76, so the disc ends at 191,
        // above the name band that starts at 204.
        var c = new Point(lado / 2, lado * 9 / 20);
        Cv2.Circle(img, c, lado * 3 / 10, item.Color, -1, LineTypes.AntiAlias);
        Cv2.Circle(img, c, lado * 3 / 10, new Scalar(40, 40, 40), Math.Max(1, lado / 64), LineTypes.AntiAlias);
        Cv2.Ellipse(img, c, new Size(lado / 8, lado / 12), -20, 0, 360, new Scalar(250, 250, 250), -1, LineTypes.AntiAlias);
        Cv2.Circle(img, new Point(c.X + lado / 16, c.Y - lado / 40), Math.Max(1, lado / 40), new Scalar(20, 20, 20), -1, LineTypes.AntiAlias);
        Cv2.Rectangle(img, new Rect(0, lado * 4 / 5, lado, lado / 5), new Scalar(40, 40, 40), -1);
        // OpenCV's Hershey fonts have no accented letters, so the name is reduced to ASCII before
        // it is measured and drawn.
        var texto = MarkerArt.Ascii(item.Nombre);
        var escala = lado / 340.0;
        var tam = Cv2.GetTextSize(texto, HersheyFonts.HersheyDuplex, escala, Math.Max(1, lado / 128), out _);
        // PutText takes the left end of the baseline, so half the text height is added to centre
        // the name in the band. A name wider than the picture starts at x = 2.
        Cv2.PutText(img, texto, new Point(Math.Max(2, (lado - tam.Width) / 2), lado * 4 / 5 + lado / 10 + tam.Height / 2), HersheyFonts.HersheyDuplex,
            escala, new Scalar(255, 255, 255), Math.Max(1, lado / 128), LineTypes.AntiAlias);
        // The frame is drawn last so that it also covers the edges of the band. The caller owns
        // the returned Mat and must dispose it.
        Cv2.Rectangle(img, new Rect(0, 0, lado, lado), new Scalar(255, 255, 255), Math.Max(2, lado / 32));
        return img;
    }
}
