/*
 * Fills in the artwork sheet of each category 4 channel and writes its six gallery pictures.
 * Contribute sets the same texts on every such channel, then has Paramo paint a landscape seeded
 * by the channel's id, so the pictures differ between channels but repeat between runs. The
 * painting is made at twice the output size, which lets the details be cut from real pixels
 * instead of being enlarged.
 */
using OpenCvSharp;

namespace Zentrova.Server.Demo;

/// <summary>The technical sheet of an artwork and its six-picture gallery: the painting and five details of it.</summary>
internal sealed class DemoSheet : IDemoContributor
{
    public string Name => "fichas";

    public int Order => 10;

    public void Contribute(DemoContext ctx)
    {
        foreach (var c in ctx.OfCategory(4))
        {
            c["descripcion_ficha"] = "Paisaje nocturno del páramo con frailejones bajo la luna.";
            c["fecha_ficha"] = "2019";
            c["tecnica_ficha"] = "Óleo sobre lienzo";
            c["nombre_obra_ficha"] = "La noche en el páramo";
            c["artista_ficha"] = "Lucía Ramírez";
            c["observaciones_ficha"] = "Obra expuesta en la sala 3.";
            c["resena_ficha"] = "La artista pintó la serie durante tres noches de luna llena.";
            c["precio_ficha"] = "$ 4.500.000";
            c["tipo"] = "Pintura";
            c["idiomas"] = "Español, Inglés";
            c["idioma"] = "es";
            c["ficha"] = c.Id;
            var (w, h) = ctx.Quick ? (160, 120) : (800, 600);
            using var obra = Paramo(w * 2, h * 2, DemoContext.RandomFor("galeria" + c.Id));
            // Picture 1 is the whole painting; 2 to 6 are details of it, as a museum's gallery shows them.
            var vistas = new[] { new Rect(0, 0, w * 2, h * 2), new Rect(w, 0, w, h), new Rect(0, h, w, h), new Rect(w / 2, h / 2, w, h),
                                 new Rect(w, h, w, h), new Rect(w / 3, h / 4, w * 4 / 3, h * 4 / 3) };
            // Each rectangle must stay inside the 2w × 2h painting, or taking the crop throws. The
            // last and widest, at 800 × 600, ends at 266 + 1066 = 1332 of 1600 across and 150 +
            // 800 = 950 of 1200 down.
            for (var n = 1; n <= 6; n++)
            {
                // This is a view onto the painting's pixels, not a copy. The frame is therefore
                // drawn on the resized picture; drawn here it would show up in later crops.
                using var recorte = new Mat(obra, vistas[n - 1]);
                using var foto = new Mat();
                Cv2.Resize(recorte, foto, new Size(w, h), 0, 0, InterpolationFlags.Area);
                // A width of 800 gives a 13 pixel frame; the quick 160 would give 2, so the
                // minimum of 3 applies.
                Cv2.Rectangle(foto, new Rect(0, 0, w, h), new Scalar(40, 60, 90), Math.Max(3, w / 60));
                ctx.WritePng($"FichaTecnica/{c.Id}/imagen/{n}.png", foto);
            }
        }
    }

    /// <summary>A night páramo: a deep blue sky with stars and the moon, dark hills, and frailejones in the foreground.</summary>
    public static Mat Paramo(int w, int h, Random rng)
    {
        // A new Mat's pixels are not initialised, and the sky loop covers every row. Later shapes
        // paint over earlier ones, so the order is sky, stars, moon, hills, plants. The width must
        // be at least 16, or the hills' step w / 16 becomes zero and their loop never ends. The
        // caller disposes the result.
        var img = new Mat(h, w, MatType.CV_8UC3);
        for (var y = 0; y < h; y++)
        {
            var t = y / (double)h;
            Cv2.Line(img, new Point(0, y), new Point(w - 1, y), new Scalar(70 + 60 * t, 30 + 40 * t, 15 + 25 * t));
        }
        for (var i = 0; i < w * h / 900; i++)
        {
            var p = new Point(rng.Next(w), rng.Next(h / 2));
            Cv2.Circle(img, p, rng.Next(3) == 0 ? 2 : 1, new Scalar(230, 235, 255), -1, LineTypes.AntiAlias);
        }
        var luna = new Point(w * 7 / 10, h / 5);
        Cv2.Circle(img, luna, h / 9, new Scalar(170, 200, 225), -1, LineTypes.AntiAlias);
        Cv2.Circle(img, luna, h / 12, new Scalar(215, 235, 245), -1, LineTypes.AntiAlias);
        for (var capa = 0; capa < 3; capa++)
        {
            // The ridges sit at 45, 57 and 69 percent of the height, each darker and nearer than
            // the last, so they must be painted in this order.
            var baseY = h * (45 + capa * 12) / 100;
            var puntos = new List<Point> { new(0, h) };
            for (var x = 0; x <= w; x += w / 16)
                puntos.Add(new Point(x, baseY - (int)(h * 0.08 * Math.Sin(x * (capa + 2) * 3.1 / w + capa)) - rng.Next(h / 40)));
            puntos.Add(new Point(w, h));
            var tono = 55 - capa * 15;
            Cv2.FillPoly(img, [puntos.ToArray()], new Scalar(tono + 25, tono + 10, tono * 0.6), LineTypes.AntiAlias);
        }
        for (var i = 0; i < 14; i++)
        {
            var x = rng.Next(w);
            var suelo = h * (78 + rng.Next(20)) / 100;
            var alto = h / 7 + rng.Next(h / 6);
            var tallo = Math.Max(3, w / 130);
            Cv2.Line(img, new Point(x, suelo), new Point(x, suelo - alto), new Scalar(30, 45, 50), tallo, LineTypes.AntiAlias);
            var copa = new Point(x, suelo - alto);
            for (var k = 0; k < 9; k++)
            {
                // Image y grows downwards, so -π/2 points up. The nine leaves fan out around the
                // middle one, k = 4, by up to 1.28 radians, about 73 degrees, to each side.
                var a = -Math.PI / 2 + (k - 4) * 0.32;
                var fin = new Point(copa.X + (int)(Math.Cos(a) * alto / 3.2), copa.Y + (int)(Math.Sin(a) * alto / 3.2));
                Cv2.Line(img, copa, fin, new Scalar(110 + rng.Next(40), 160 + rng.Next(40), 150 + rng.Next(30)), Math.Max(2, tallo / 2 + 1), LineTypes.AntiAlias);
            }
        }
        return img;
    }
}
