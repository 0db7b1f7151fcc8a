/*
 * Paints two panoramic scenes from back to front onto one shared Mat, so each later layer hides
 * what lies under it. Mirador and Plaza choose the layers and their order; Cielo creates the Mat
 * and the other helpers draw into it in place. Positions are fractions of the width or of the
 * height, which is half the width, so the layout scales. Shapes that may cross a side edge go
 * through Envolver, while ridges and full rows match there by themselves. Random numbers are drawn
 * in a fixed order, so an equally seeded Random and the same width repeat a scene.
 */
using OpenCvSharp;

namespace Zentrova.Server.Demo;

/// <summary>
/// Equirectangular demo pictures that look like places: a mountain lookout and a colonial square. The
/// left and right edges meet without a step (every shape is periodic or drawn again one width over),
/// and the top and bottom rows are plain sky and ground, so the poles show no pattern to pinch.
/// </summary>
public static class Panoramas360
{
    /// <summary>BGR, as OpenCV draws.</summary>
    private static Scalar Bgr(int r, int g, int b) => new(b, g, r);

    /// <summary>
    /// The returned Mat belongs to the caller, who disposes it. An extra random draw in any step
    /// changes all the random shapes after it.
    /// </summary>
    public static Mat Mirador(int width, Random rng)
    {
        var h = width / 2;
        var img = Cielo(width, Bgr(38, 92, 170), Bgr(168, 204, 232));
        // The sun is not wrapped: its widest glow reaches five radii, width / 12, so it spans
        // about 0.54 to 0.70 of the width and stays clear of both edges.
        Sol(img, width * 0.62, h * 0.28, width / 60, rng);
        Nubes(img, rng, 14, h * 0.12, h * 0.38);

        // Three ranges, far to near: bluish with snow, green-grey, dark forest.
        Cordillera(img, rng, h * 0.50, h * 0.20, Bgr(118, 140, 176), nieve: true);
        Cordillera(img, rng, h * 0.53, h * 0.12, Bgr(84, 112, 96), nieve: false);
        Cordillera(img, rng, h * 0.56, h * 0.06, Bgr(46, 82, 52), nieve: false);
        // Must follow the ranges, because each ridge polygon is filled down to the bottom of the
        // picture.
        Suelo(img, h * 0.56, Bgr(86, 128, 60), Bgr(62, 96, 44));
        // A lake in the valley to the south and the lookout's wooden rail all round.
        Envolver(img, dx => Cv2.Ellipse(img, new Point(width * 0.75 + dx, h * 0.585), new Size(width * 0.09, h * 0.018), 0, 0, 360, Bgr(92, 150, 196), -1, LineTypes.AntiAlias));
        var baranda = Bgr(120, 82, 48);
        Cv2.Line(img, new Point(0, h * 0.66), new Point(width, h * 0.66), baranda, Math.Max(2, width / 400), LineTypes.AntiAlias);
        Cv2.Line(img, new Point(0, h * 0.70), new Point(width, h * 0.70), baranda, Math.Max(2, width / 500), LineTypes.AntiAlias);
        // The step is a whole number of pixels, so the gap across the seam equals the others when
        // the width is a multiple of 48.
        for (var x = 0; x < width; x += width / 48)
            Cv2.Line(img, new Point(x, h * 0.66), new Point(x, h * 0.74), baranda, Math.Max(2, width / 300), LineTypes.AntiAlias);
        Rumbos(img, Bgr(255, 255, 255));
        return img;
    }

    public static Mat Plaza(int width, Random rng)
    {
        var h = width / 2;
        var img = Cielo(width, Bgr(52, 110, 190), Bgr(190, 214, 236));
        Sol(img, width * 0.30, h * 0.22, width / 70, rng);
        Nubes(img, rng, 10, h * 0.10, h * 0.32);
        Cordillera(img, rng, h * 0.47, h * 0.08, Bgr(130, 150, 178), nieve: false);
        Suelo(img, h * 0.52, Bgr(168, 156, 140), Bgr(120, 110, 98));
        // The paving goes over the ground but under the houses and the fountain, which hide the
        // joints behind them.
        Adoquines(img, rng, h * 0.52);

        // Facades all round the square, with the church straight ahead (the middle of the picture).
        Scalar[] muros = [Bgr(242, 236, 222), Bgr(226, 178, 92), Bgr(110, 160, 200), Bgr(232, 140, 110), Bgr(240, 210, 150)];
        var x = 0.0;
        var centro = width / 2.0;
        while (x < width)
        {
            var ancho = width * (0.035 + rng.NextDouble() * 0.03);
            // Keeps a gap for the church: a house whose centre would fall within 6% of the width
            // from the middle is dropped, and the row resumes at the right end of the gap. From
            // there the next centre is already more than 6% away, so the jump cannot repeat.
            if (Math.Abs(x + ancho / 2 - centro) < width * 0.06) { x = centro + width * 0.06; continue; }
            var alto = h * (0.07 + rng.NextDouble() * 0.05);
            var muro = muros[rng.Next(muros.Length)];
            var x0 = x;
            Envolver(img, dx => Casa(img, x0 + dx, ancho, h * 0.52, alto, muro));
            x += ancho;
        }
        // Drawn after the houses because the one left of the gap can reach to about 2.75% of the
        // width from the middle, behind the church's half width of about 5%.
        Iglesia(img, centro, h * 0.52, width);
        // The fountain in the middle of the square, seen to the south.
        var fx = width * 0.0;
        // The centre is on column 0, so the unshifted pass paints the right half at the left edge
        // and the pass shifted by one width paints the left half at the right edge.
        Envolver(img, dx =>
        {
            Cv2.Ellipse(img, new Point(fx + dx, h * 0.60), new Size(width * 0.03, h * 0.012), 0, 0, 360, Bgr(150, 146, 140), -1, LineTypes.AntiAlias);
            Cv2.Ellipse(img, new Point(fx + dx, h * 0.598), new Size(width * 0.024, h * 0.008), 0, 0, 360, Bgr(110, 170, 210), -1, LineTypes.AntiAlias);
            Cv2.Rectangle(img, new Rect((int)(fx + dx - width * 0.002), (int)(h * 0.56), Math.Max(2, (int)(width * 0.004)), (int)(h * 0.035)), Bgr(150, 146, 140), -1);
        });
        Rumbos(img, Bgr(60, 52, 44));
        return img;
    }

    /// <summary>
    /// A new Mat's pixels are not initialised, so every row is painted here, even those the ground
    /// will cover.
    /// </summary>
    private static Mat Cielo(int width, Scalar arriba, Scalar horizonte)
    {
        var h = width / 2;
        var img = new Mat(h, width, MatType.CV_8UC3);
        for (var y = 0; y < h; y++)
        {
            // Plain at the top rows, lighter towards the horizon; below the horizon the ground covers it.
            var t = Math.Clamp((y - h * 0.08) / (h * 0.42), 0, 1);
            // Squaring holds the upper colour for longer: at 0.29 of the height t is 0.5 and
            // becomes 0.25, a quarter of the way to the horizon colour.
            t = t * t;
            var c = new Scalar(arriba.Val0 + (horizonte.Val0 - arriba.Val0) * t, arriba.Val1 + (horizonte.Val1 - arriba.Val1) * t, arriba.Val2 + (horizonte.Val2 - arriba.Val2) * t);
            Cv2.Line(img, new Point(0, y), new Point(width - 1, y), c);
        }
        return img;
    }

    private static void Sol(Mat img, double x, double y, int r, Random rng)
    {
        // A soft glow: rings blended over the sky, lighter towards the disc.
        for (var k = 4; k >= 1; k--)
        {
            // Blending the whole copy leaves pixels outside the circle as they were, since 0.18
            // and 0.82 of the same value add up to it. Inside, the rings add up: the outermost
            // gives 18% glow, and next to the disc all four give 1 - 0.82^4, about 55%.
            using var capa = img.Clone();
            Cv2.Circle(capa, new Point(x, y), r * (1 + k), Bgr(255, 244, 214), -1, LineTypes.AntiAlias);
            Cv2.AddWeighted(capa, 0.18, img, 0.82, 0, img);
        }
        Cv2.Circle(img, new Point(x, y), r, Bgr(255, 246, 210), -1, LineTypes.AntiAlias);
    }

    private static void Nubes(Mat img, Random rng, int cuantas, double yMin, double yMax)
    {
        var w = img.Width;
        for (var i = 0; i < cuantas; i++)
        {
            var cx = rng.NextDouble() * w;
            var cy = yMin + rng.NextDouble() * (yMax - yMin);
            var tam = w * (0.012 + rng.NextDouble() * 0.02);
            var bolas = 4 + rng.Next(4);
            // ToList fixes the puffs before drawing. A lazy query would draw new random numbers in
            // each of Envolver's three passes, and a cloud cut by the edge would not match its
            // other half.
            var partes = Enumerable.Range(0, bolas).Select(_ => (dx: (rng.NextDouble() - 0.5) * tam * 3, dy: (rng.NextDouble() - 0.5) * tam * 0.5, r: tam * (0.5 + rng.NextDouble() * 0.6))).ToList();
            Envolver(img, off =>
            {
                foreach (var (dx, dy, r) in partes)
                    Cv2.Ellipse(img, new Point(cx + dx + off, cy + dy), new Size(r * 1.6, r * 0.7), 0, 0, 360, Bgr(246, 248, 250), -1, LineTypes.AntiAlias);
            });
        }
    }

    /// <summary>A periodic ridge: a sum of whole waves round the picture, so x = 0 and x = width agree.</summary>
    private static void Cordillera(Mat img, Random rng, double base_, double amplitud, Scalar color, bool nieve)
    {
        var w = img.Width;
        // Whole wave counts make the ridge periodic. The first wave has 2 to 4 cycles and full
        // weight; the sixth has 2 to 24 and a weight of 1/6, adding finer detail.
        var ondas = Enumerable.Range(0, 6).Select(k => (k: 2 + rng.Next(3 + 4 * k), fase: rng.NextDouble() * Math.PI * 2, a: 1.0 / (k + 1))).ToArray();
        var suma = ondas.Sum(o => o.a);
        double Alto(int x)
        {
            // Dividing by the sum of the weights keeps v within -1 and 1, so the ridge stays
            // between 0.1 and 1 amplitude above the base.
            var v = ondas.Sum(o => o.a * Math.Sin(2 * Math.PI * o.k * x / w + o.fase)) / suma;
            return base_ - amplitud * (0.55 + 0.45 * v);
        }
        var puntos = new List<Point> { new(0, img.Height) };
        // The loop includes w so that the right end gets the height of x = 0, which needs a step
        // that divides w: a width of 4096 gives steps of 4 and 1025 points.
        for (var x = 0; x <= w; x += Math.Max(1, w / 1024)) puntos.Add(new Point(x, Alto(x)));
        puntos.Add(new Point(w, img.Height));
        Cv2.FillPoly(img, [puntos.ToArray()], color, LineTypes.AntiAlias);
        if (!nieve) return;
        var linea = base_ - amplitud * 0.78;
        var blanco = Bgr(240, 244, 250);
        for (var x = 0; x < w; x++)
        {
            var y = Alto(x);
            // Rows grow downwards, so a smaller y is a higher peak, and higher peaks carry snow
            // further down: with the line at 688, a ridge at 620 is white down to about 708.
            if (y < linea) Cv2.Line(img, new Point(x, y), new Point(x, linea + (linea - y) * 0.3), blanco);
        }
    }

    /// <summary>
    /// The near colour comes before the far one in the parameters. The blend starts with the far
    /// colour at the horizon and reaches the near one a quarter of the height below; from there
    /// down the ground is plain.
    /// </summary>
    private static void Suelo(Mat img, double horizonte, Scalar cerca, Scalar lejos)
    {
        var h = img.Height;
        for (var y = (int)horizonte; y < h; y++)
        {
            var t = Math.Clamp((y - horizonte) / (h * 0.25), 0, 1);
            var c = new Scalar(lejos.Val0 + (cerca.Val0 - lejos.Val0) * t, lejos.Val1 + (cerca.Val1 - lejos.Val1) * t, lejos.Val2 + (cerca.Val2 - lejos.Val2) * t);
            Cv2.Line(img, new Point(0, y), new Point(img.Width - 1, y), c);
        }
    }

    private static void Adoquines(Mat img, Random rng, double horizonte)
    {
        var w = img.Width;
        var h = img.Height;
        // Rows of stones that widen towards the viewer; the last rows near the pole stay plain.
        for (var y = horizonte + h * 0.01; y < h * 0.9; y += Math.Max(2, (y - horizonte) * 0.18 + h * 0.004))
        {
            // Stones are 1/180 of the width at the horizon and twice that a tenth of the height
            // below it. The random offset staggers the joints from row to row.
            var paso = w / 180.0 * (1 + (y - horizonte) / (h * 0.1));
            var desfase = rng.NextDouble() * paso;
            for (var x = desfase; x < w + paso; x += paso)
                Cv2.Line(img, new Point(x % w, y), new Point(x % w, y + Math.Max(1, (y - horizonte) * 0.12)), Bgr(130, 120, 108), 1);
            Cv2.Line(img, new Point(0, y), new Point(w, y), Bgr(138, 128, 116), 1);
        }
    }

    private static void Casa(Mat img, double x, double ancho, double suelo, double alto, Scalar muro)
    {
        var techo = Bgr(168, 74, 46);
        Cv2.Rectangle(img, new Rect((int)x, (int)(suelo - alto), (int)Math.Ceiling(ancho), (int)alto), muro, -1);
        Cv2.FillPoly(img, [[new Point(x - ancho * 0.04, suelo - alto), new Point(x + ancho * 1.04, suelo - alto), new Point(x + ancho * 0.9, suelo - alto - ancho * 0.12), new Point(x + ancho * 0.1, suelo - alto - ancho * 0.12)]], techo, LineTypes.AntiAlias);
        var oscuro = Bgr(58, 46, 40);
        // A second row of windows needs a wall taller than 1.2 times its width: 110 high by 80
        // wide gets two, 100 by 100 gets one.
        var plantas = alto > ancho * 1.2 ? 2 : 1;
        for (var p = 0; p < plantas; p++)
            for (var v = 0; v < 3; v++)
            {
                var vx = x + ancho * (0.14 + v * 0.28);
                var vy = suelo - alto + alto * (0.2 + p * 0.42);
                Cv2.Rectangle(img, new Rect((int)vx, (int)vy, Math.Max(2, (int)(ancho * 0.16)), Math.Max(3, (int)(alto * 0.22))), oscuro, -1);
            }
        // Painted after the windows, because with two rows it overlaps the middle one of the lower
        // row.
        Cv2.Rectangle(img, new Rect((int)(x + ancho * 0.4), (int)(suelo - alto * 0.3), Math.Max(2, (int)(ancho * 0.2)), (int)(alto * 0.3)), Bgr(96, 60, 36), -1);
    }

    private static void Iglesia(Mat img, double centro, double suelo, int width)
    {
        var blanco = Bgr(244, 240, 230);
        var ancho = width * 0.1;
        var alto = img.Height * 0.13;
        Cv2.Rectangle(img, new Rect((int)(centro - ancho / 2), (int)(suelo - alto), (int)ancho, (int)alto), blanco, -1);
        Cv2.FillPoly(img, [[new Point(centro - ancho / 2, suelo - alto), new Point(centro + ancho / 2, suelo - alto), new Point(centro, suelo - alto - ancho * 0.22)]], Bgr(236, 228, 212), LineTypes.AntiAlias);
        foreach (var lado in new[] { -1, 1 })
        {
            // The towers straddle the nave's corners, reaching from 0.33 to 0.51 of its width on
            // either side of the middle.
            var tx = centro + lado * ancho * 0.42;
            var ta = ancho * 0.18;
            Cv2.Rectangle(img, new Rect((int)(tx - ta / 2), (int)(suelo - alto * 2.0), (int)ta, (int)(alto * 2.0)), blanco, -1);
            Cv2.Rectangle(img, new Rect((int)(tx - ta * 0.25), (int)(suelo - alto * 1.75), (int)(ta * 0.5), (int)(alto * 0.22)), Bgr(70, 56, 46), -1);
            Cv2.FillPoly(img, [[new Point(tx - ta * 0.6, suelo - alto * 2.0), new Point(tx + ta * 0.6, suelo - alto * 2.0), new Point(tx, suelo - alto * 2.4)]], Bgr(168, 74, 46), LineTypes.AntiAlias);
            Cv2.Line(img, new Point(tx, suelo - alto * 2.4), new Point(tx, suelo - alto * 2.55), Bgr(70, 56, 46), Math.Max(1, width / 1500));
        }
        // With y growing downwards, 180 to 360 degrees is the upper half. It has the same half
        // width as the rectangle below, so the two join into an arched door.
        Cv2.Ellipse(img, new Point(centro, suelo - alto * 0.35), new Size(ancho * 0.12, ancho * 0.12), 0, 180, 360, Bgr(96, 60, 36), -1, LineTypes.AntiAlias);
        Cv2.Rectangle(img, new Rect((int)(centro - ancho * 0.12), (int)(suelo - alto * 0.35), (int)(ancho * 0.24), (int)(alto * 0.35)), Bgr(96, 60, 36), -1);
        Cv2.Circle(img, new Point(centro, suelo - alto * 0.72), (int)(ancho * 0.07), Bgr(120, 150, 190), -1, LineTypes.AntiAlias);
    }

    /// <summary>The four directions on the ground just below the horizon, north straight ahead; south sits on the seam.</summary>
    private static void Rumbos(Mat img, Scalar color)
    {
        var w = img.Width;
        var escala = w / 1400.0;
        var grosor = Math.Max(1, w / 900);
        foreach (var (nombre, u) in new[] { ("NORTE", 0.5), ("ESTE", 0.75), ("SUR", 0.0), ("OESTE", 0.25) })
        {
            var tam = Cv2.GetTextSize(nombre, HersheyFonts.HersheyDuplex, escala, grosor, out _);
            // PutText takes the left end of the baseline, so half the measured width is taken off
            // to centre the word. For "SUR" this is negative, and the wrapped pass supplies its
            // first half at the right edge.
            var x = w * u - tam.Width / 2.0;
            Envolver(img, dx => Cv2.PutText(img, nombre, new Point(x + dx, img.Height * 0.63), HersheyFonts.HersheyDuplex, escala, color, grosor, LineTypes.AntiAlias));
        }
    }

    /// <summary>Draws a shape at its place and one width to either side, so what crosses an edge goes on at the other.</summary>
    private static void Envolver(Mat img, Action<double> dibujar)
    {
        // The callback runs three times at once, so it must draw the same shape each time apart
        // from the shift; OpenCV clips what falls outside. At width 4096, a shape from 4000 to
        // 4200 reappears at -96 to 104.
        dibujar(0);
        dibujar(img.Width);
        dibujar(-img.Width);
    }
}
