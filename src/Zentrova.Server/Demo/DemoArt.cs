/*
 * Draws the demo's pictures as vectors on Skia bitmaps and hands them back as OpenCV images.
 * Portada, Icono, Tarjeta and HojaAnimada share one path: Lienzo or DeMat opens a bitmap, Paleta
 * picks two colours, the background is laid down, Dibujar adds the subject, and AMat copies the
 * result into a Mat that the caller must dispose. Later strokes cover earlier ones, so the order
 * of drawing calls is part of each picture. Escribir runs the set for one channel and writes the
 * files. The two typefaces are the state shared between calls, and everything random comes from
 * the seed, so equal arguments repeat a picture.
 */
using System.Runtime.InteropServices;
using OpenCvSharp;
using SkiaSharp;

namespace Zentrova.Server.Demo;

/// <summary>What a demo channel's pictures show.</summary>
public enum Motivo
{
    /// <summary>
    /// Order matters: Paleta computes the hue from the numeric value, so inserting or moving a
    /// member recolours the channels of those after it. Add new motifs at the end. Jaguar to
    /// Calavera have no case of their own in Dibujar and are drawn by Cara.
    /// </summary>
    Dinosaurio, Matraz, Claqueta, Periodico, Taza, Auriculares, Cuadro, Tucan, Revista, Montana, Iglesia, Cascada,
    Colibri, Presentadora, Cohete, Torre, Pan, Libro, Flor, Bicicleta, Helado, Loto,
    Jaguar, Zorro, Buho, Oso, Leon, Gato, Tigre, Panda, Mono, Lobo, Conejo, Rana, Pinguino, Calavera, Mariposa,
}

/// <summary>
/// The demo's pictures drawn with a real font renderer (Skia and DejaVu, so titles keep their
/// accents): flat illustrations of a channel's subject, its covers, icons and printed cards.
/// </summary>
public static class DemoArt
{
    /// <summary>
    /// Loaded at the first text drawn and then shared by all later calls, so Texto disposes its
    /// SKFont but must leave these typefaces alone.
    /// </summary>
    private static readonly Lazy<SKTypeface> Negrita = new(() => Fuente(true));
    private static readonly Lazy<SKTypeface> Normal = new(() => Fuente(false));

    /// <summary>DejaVu from the system's fonts (installed with the app's packages); Skia's default without it.</summary>
    private static SKTypeface Fuente(bool negrita)
    {
        // The two folders are tried in order. A file that exists but that Skia cannot read gives
        // null, fails the pattern and lets the loop go on to the next candidate.
        string[] candidatas = negrita
            ? ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"]
            : ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf"];
        foreach (var c in candidatas)
            if (File.Exists(c) && SKTypeface.FromFile(c) is { } t) return t;
        return SKTypeface.FromFamilyName("DejaVu Sans", negrita ? SKFontStyle.Bold : SKFontStyle.Normal) ?? SKTypeface.Default;
    }

    /// <summary>Two colours of a channel's palette, from its motif and seed.</summary>
    public static (SKColor Fondo, SKColor Acento) Paleta(Motivo m, int seed)
    {
        // % and * bind alike from left to right, so the seed adds (seed % 29) * 3, a shift of 0 to
        // 84 degrees for seeds of 0 or more. Matraz (1) with seed 30 gives 47 + 3 = 50 for the
        // background and 85 for the accent. The background is dark (lightness 30) and the accent
        // light (62), so that accent shapes and white text stand out on it.
        var h = ((int)m * 47 + seed % 29 * 3) % 360;
        return (SKColor.FromHsl(h, 55, 30), SKColor.FromHsl((h + 35) % 360, 80, 62));
    }

    /// <summary>A channel's printed card (its marker), icon, small icon and cover, into the file tree.</summary>
    public static void Escribir(DemoContext ctx, string id, int seed, string nombre, string lema, Motivo m, int w, int h)
    {
        // The card is drawn once and written twice, so the marker and the channel's marker picture
        // show the same drawing. The block releases it before the icon is made.
        using (var tarjeta = Tarjeta(seed, nombre, m, w, h))
        {
            ctx.WriteJpeg($"Marker/{id}/{id}.jpg", tarjeta, 95);
            ctx.WriteJpeg($"MarcadoresCanal/{id}.jpg", tarjeta, 90);
        }
        using (var icono = Icono(m, seed, 256))
        {
            ctx.WriteJpeg($"iconos/zentrova_{id}.jpg", icono);
            // The small icon is shrunk from the large one, not drawn again at 96; area
            // interpolation averages the source pixels, which keeps thin lines from breaking up.
            using var mini = new Mat();
            Cv2.Resize(icono, mini, new OpenCvSharp.Size(96, 96), 0, 0, InterpolationFlags.Area);
            ctx.WriteJpeg($"iconos/Mini/zentrova_{id}.jpg", mini);
        }
        using var portada = Portada(m, seed, nombre, lema);
        ctx.WriteJpeg($"portadas/{id}.jpg", portada);
    }

    // ---- pictures ----

    /// <summary>A cover: the subject large on the right, the title and slogan on the left.</summary>
    public static Mat Portada(Motivo m, int seed, string titulo, string lema, int w = 540, int h = 300)
    {
        using var bmp = Lienzo(w, h, out var c);
        var (fondo, acento) = Paleta(m, seed);
        // Painted from back to front. At 540 x 300 the subject's box starts at x = 281, the
        // title's box covers x 27 to 297 and y 24 to 132, and the slogan's ends at y = 192. The
        // title comes after the subject, so it stays on top where the two boxes overlap.
        FondoDegradado(c, w, h, fondo);
        Confeti(c, w, h, seed, acento);
        Dibujar(c, m, new SKRect(w * 0.52f, h * 0.08f, w * 0.98f, h * 0.92f), acento, seed);
        // Text in the upper part: a card lays the channel's name over the foot of its cover.
        Texto(c, titulo, new SKRect(w * 0.05f, h * 0.08f, w * 0.55f, h * 0.44f), SKColors.White, true, h * 0.13f);
        Texto(c, lema, new SKRect(w * 0.05f, h * 0.44f, w * 0.55f, h * 0.64f), new SKColor(230, 235, 240), false, h * 0.075f);
        return AMat(bmp);
    }

    /// <summary>A square icon: the subject on a rounded tile of the channel's colours.</summary>
    public static Mat Icono(Motivo m, int seed, int lado = 256)
    {
        using var bmp = Lienzo(lado, lado, out var c);
        var (fondo, acento) = Paleta(m, seed);
        FondoDegradado(c, lado, lado, fondo);
        // The background fills the square to its corners; the round look comes from this faint
        // disc. At 256 its radius is about 107, behind a subject whose box runs from 36 to 220.
        using (var p = Pintura(acento.WithAlpha(60))) c.DrawCircle(lado / 2f, lado / 2f, lado * 0.42f, p);
        Dibujar(c, m, new SKRect(lado * 0.14f, lado * 0.14f, lado * 0.86f, lado * 0.86f), acento, seed);
        return AMat(bmp);
    }

    /// <summary>
    /// A printed card: the textured field that makes it easy to track, a white framed panel with the
    /// subject, the title band and the brand strip.
    /// </summary>
    public static Mat Tarjeta(int seed, string titulo, Motivo m, int w, int h)
    {
        // DeMat copies the texture's pixels, so the drawing below goes onto the copy. The texture
        // stays visible around the panel and above the band, which is where the card keeps its
        // detail for tracking.
        using var textura = MarkerArt.Textura(seed, w, h);
        using var bmp = DeMat(textura, out var c);
        var (fondo, acento) = Paleta(m, seed);
        var panel = new SKRect(w * 0.22f, h * 0.1f, w * 0.78f, h * 0.74f);
        using (var sombra = Pintura(new SKColor(0, 0, 0, 90))) c.DrawRoundRect(Desplazar(panel, w * 0.01f, h * 0.015f), w * 0.03f, w * 0.03f, sombra);
        using (var blanco = Pintura(new SKColor(250, 248, 242))) c.DrawRoundRect(panel, w * 0.03f, w * 0.03f, blanco);
        // The inset of 2.5% of the width leaves a rim of the white panel uncovered, and that rim
        // is the frame around the subject.
        var interior = Encoger(panel, w * 0.025f);
        using (var f = Pintura(fondo)) c.DrawRoundRect(interior, w * 0.02f, w * 0.02f, f);
        // Confeti scatters over the whole card, and the clip keeps just what falls inside the
        // inner panel, so the textured field is not painted over. Restore has to come before the
        // band and the border, which lie outside the clip and would otherwise vanish.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(interior, w * 0.02f), SKClipOperation.Intersect, true);
        Confeti(c, w, h, seed, acento);
        c.Restore();
        Dibujar(c, m, Encoger(interior, w * 0.03f), acento, seed);

        var banda = new SKRect(0, h * 0.8f, w, h);
        using (var b = Pintura(new SKColor(22, 24, 28))) c.DrawRect(banda, b);
        using (var a = Pintura(acento)) c.DrawRect(new SKRect(0, h * 0.8f, w, h * 0.815f), a);
        Texto(c, titulo, new SKRect(w * 0.04f, h * 0.82f, w * 0.8f, h * 0.98f), SKColors.White, true, h * 0.075f);
        Texto(c, "ZENTROVA", new SKRect(w * 0.8f, h * 0.84f, w * 0.97f, h * 0.96f), acento, true, h * 0.035f, alinear: SKTextAlign.Right);
        // A stroke is centred on its path, so half of this one falls outside the bitmap: at w =
        // 600 it is 10 wide and 5 pixels show. Up to w = 360 the minimum of 6 applies.
        using (var marco = Pintura(new SKColor(12, 12, 12), SKPaintStyle.Stroke, Math.Max(6, w / 60f))) c.DrawRect(new SKRect(0, 0, w, h), marco);
        return AMat(bmp);
    }

    /// <summary>Draws the subject of a motif inside <paramref name="r"/>.</summary>
    public static void Dibujar(SKCanvas c, Motivo m, SKRect r, SKColor acento, int seed)
    {
        // Subjects are drawn in a unit square centred in the box, with the shorter side as its
        // length. In a box of 200 x 100 at the origin, s is 100, X(0) is 50, X(1) is 150 and Y(0)
        // is 0. Stroke widths and radii are multiples of s too, so a motif keeps its proportions
        // at any size. Values below 0 or above 1 are allowed and land outside the square.
        var s = Math.Min(r.Width, r.Height);
        var cx = r.MidX;
        var cy = r.MidY;
        float X(float u) => cx + (u - 0.5f) * s;
        float Y(float v) => cy + (v - 0.5f) * s;
        SKPoint P(float u, float v) => new(X(u), Y(v));
        SKRect R(float u0, float v0, float u1, float v1) => new(X(u0), Y(v0), X(u1), Y(v1));
        using var a = Pintura(acento);
        using var blanco = Pintura(new SKColor(250, 250, 245));
        using var oscuro = Pintura(new SKColor(35, 32, 38));
        using var linea = Pintura(new SKColor(35, 32, 38), SKPaintStyle.Stroke, s * 0.035f);
        using var lineaBlanca = Pintura(new SKColor(250, 250, 245), SKPaintStyle.Stroke, s * 0.04f);
        SKPaint Color(byte r0, byte g0, byte b0) => Pintura(new SKColor(r0, g0, b0));
        // Closes the outline from the last point back to the first. It leaves the paint to the
        // caller, since most shapes reuse the shared paints above.
        void Poligono(SKPaint p, params SKPoint[] pts)
        {
            using var path = new SKPath();
            path.AddPoly(pts, true);
            c.DrawPath(path, p);
        }

        switch (m)
        {
            case Motivo.Dinosaurio:
            {
                using var verde = Color(96, 178, 92);
                c.DrawOval(R(0.2f, 0.42f, 0.72f, 0.72f), verde);
                Poligono(verde, P(0.25f, 0.55f), P(0.02f, 0.72f), P(0.3f, 0.66f));
                c.DrawRoundRect(new SKRoundRect(R(0.58f, 0.18f, 0.7f, 0.55f), s * 0.05f), verde);
                c.DrawOval(R(0.56f, 0.12f, 0.86f, 0.28f), verde);
                c.DrawRect(R(0.3f, 0.65f, 0.38f, 0.88f), verde);
                c.DrawRect(R(0.52f, 0.65f, 0.6f, 0.88f), verde);
                c.DrawCircle(X(0.74f), Y(0.18f), s * 0.025f, oscuro);
                // Four back plates side by side: the bases run from u = 0.3 to 0.7 in steps of
                // 0.1. They come after body and neck so that they lie on top of both.
                for (var i = 0; i < 4; i++) Poligono(a, P(0.3f + i * 0.1f, 0.44f), P(0.35f + i * 0.1f, 0.34f), P(0.4f + i * 0.1f, 0.44f));
                break;
            }
            case Motivo.Matraz:
                Poligono(blanco, P(0.42f, 0.1f), P(0.58f, 0.1f), P(0.58f, 0.38f), P(0.82f, 0.85f), P(0.18f, 0.85f), P(0.42f, 0.38f));
                // The liquid follows the glass: at v = 0.6 the flask's slanted side stands at u =
                // 0.58 + 0.24 * 0.22 / 0.47, about 0.69, so the upper corners at 0.3 and 0.7 meet
                // the wall. Move the flask's corners and these must move with them.
                Poligono(a, P(0.3f, 0.6f), P(0.7f, 0.6f), P(0.82f, 0.85f), P(0.18f, 0.85f));
                for (var i = 0; i < 3; i++) c.DrawCircle(X(0.45f + i * 0.06f), Y(0.5f - i * 0.12f), s * (0.03f + i * 0.01f), blanco);
                break;
            case Motivo.Claqueta:
                c.DrawRoundRect(new SKRoundRect(R(0.12f, 0.38f, 0.88f, 0.88f), s * 0.03f), oscuro);
                c.Save();
                // Turns the clapper 14° anticlockwise about its lower left corner, as on a hinge.
                // The stripes are drawn inside the same Save and Restore to tilt with it, while
                // the play triangle after it stays upright.
                c.RotateDegrees(-14, X(0.12f), Y(0.36f));
                c.DrawRect(R(0.12f, 0.22f, 0.88f, 0.36f), oscuro);
                for (var i = 0; i < 4; i++) Poligono(blanco, P(0.16f + i * 0.19f, 0.22f), P(0.25f + i * 0.19f, 0.22f), P(0.2f + i * 0.19f, 0.36f), P(0.11f + i * 0.19f, 0.36f));
                c.Restore();
                Poligono(a, P(0.42f, 0.5f), P(0.64f, 0.63f), P(0.42f, 0.76f));
                break;
            case Motivo.Periodico:
                c.DrawRoundRect(new SKRoundRect(R(0.14f, 0.14f, 0.86f, 0.86f), s * 0.03f), blanco);
                c.DrawRect(R(0.2f, 0.2f, 0.8f, 0.32f), a);
                c.DrawRect(R(0.2f, 0.38f, 0.48f, 0.62f), Pintura(acento.WithAlpha(140)));
                // The first four lines are short and sit beside the picture, which ends at v =
                // 0.62. From i = 4, at v = 0.39 + 0.26 = 0.65, they start at the left margin and
                // run the full width.
                for (var i = 0; i < 7; i++) c.DrawRect(R(i < 4 ? 0.54f : 0.2f, 0.39f + i * 0.065f, 0.8f, 0.41f + i * 0.065f), oscuro);
                break;
            case Motivo.Taza:
                c.DrawRoundRect(new SKRoundRect(R(0.2f, 0.4f, 0.68f, 0.82f), s * 0.08f), blanco);
                // The handle is a full ring from u = 0.6 to 0.8 in the cup's own white, so the
                // part over the cup, whose edge is at 0.68, merges with it.
                c.DrawCircle(X(0.7f), Y(0.58f), s * 0.1f, lineaBlanca);
                c.DrawOval(R(0.1f, 0.8f, 0.8f, 0.9f), blanco);
                c.DrawOval(R(0.24f, 0.4f, 0.64f, 0.48f), Color(110, 66, 40));
                for (var i = 0; i < 3; i++)
                {
                    using var vapor = new SKPath();
                    vapor.MoveTo(X(0.3f + i * 0.1f), Y(0.34f));
                    vapor.CubicTo(X(0.26f + i * 0.1f), Y(0.26f), X(0.36f + i * 0.1f), Y(0.2f), X(0.31f + i * 0.1f), Y(0.1f));
                    using var p = Pintura(acento, SKPaintStyle.Stroke, s * 0.035f);
                    c.DrawPath(vapor, p);
                }
                break;
            case Motivo.Auriculares:
                // Skia measures angles clockwise from the right, so 180 plus a sweep of 180 is the
                // upper half. The band's ends come down at v = 0.48, just inside the tops of the
                // ear cups at 0.46, which are drawn over them.
                c.DrawArc(R(0.16f, 0.14f, 0.84f, 0.82f), 180, 180, false, Pintura(new SKColor(250, 250, 245), SKPaintStyle.Stroke, s * 0.07f));
                c.DrawRoundRect(new SKRoundRect(R(0.1f, 0.46f, 0.3f, 0.82f), s * 0.06f), a);
                c.DrawRoundRect(new SKRoundRect(R(0.7f, 0.46f, 0.9f, 0.82f), s * 0.06f), a);
                break;
            case Motivo.Cuadro:
                c.DrawRect(R(0.1f, 0.14f, 0.9f, 0.8f), Color(176, 130, 70));
                c.DrawRect(R(0.16f, 0.2f, 0.84f, 0.74f), Color(40, 52, 96));
                c.DrawCircle(X(0.66f), Y(0.34f), s * 0.07f, Color(245, 230, 160));
                Poligono(a, P(0.16f, 0.74f), P(0.38f, 0.4f), P(0.56f, 0.74f));
                Poligono(Pintura(acento.WithAlpha(170)), P(0.4f, 0.74f), P(0.62f, 0.5f), P(0.84f, 0.74f));
                c.DrawRect(R(0.44f, 0.8f, 0.56f, 0.92f), Color(120, 86, 50));
                break;
            case Motivo.Tucan:
                c.DrawOval(R(0.22f, 0.28f, 0.62f, 0.86f), oscuro);
                c.DrawOval(R(0.34f, 0.3f, 0.58f, 0.56f), Color(250, 236, 150));
                Poligono(Color(250, 150, 40), P(0.52f, 0.32f), P(0.95f, 0.4f), P(0.52f, 0.5f));
                c.DrawCircle(X(0.46f), Y(0.38f), s * 0.035f, blanco);
                c.DrawCircle(X(0.46f), Y(0.38f), s * 0.018f, oscuro);
                c.DrawRect(R(0.1f, 0.86f, 0.8f, 0.9f), Color(120, 80, 50));
                break;
            case Motivo.Revista:
                c.DrawRoundRect(new SKRoundRect(R(0.24f, 0.12f, 0.84f, 0.88f), s * 0.02f), Pintura(new SKColor(210, 210, 205)));
                c.DrawRoundRect(new SKRoundRect(R(0.16f, 0.1f, 0.76f, 0.86f), s * 0.02f), blanco);
                c.DrawRect(R(0.16f, 0.1f, 0.76f, 0.5f), a);
                Texto(c, "Z", new SKRect(X(0.2f), Y(0.14f), X(0.72f), Y(0.46f)), SKColors.White, true, s * 0.3f, alinear: SKTextAlign.Center);
                for (var i = 0; i < 4; i++) c.DrawRect(R(0.22f, 0.56f + i * 0.07f, 0.7f - i * 0.08f, 0.59f + i * 0.07f), oscuro);
                break;
            case Motivo.Montana:
            case Motivo.Cascada:
                c.DrawCircle(X(0.72f), Y(0.26f), s * 0.1f, Color(255, 220, 120));
                Poligono(Color(70, 100, 120), P(0.02f, 0.86f), P(0.36f, 0.26f), P(0.7f, 0.86f));
                Poligono(Color(90, 130, 110), P(0.34f, 0.86f), P(0.66f, 0.4f), P(0.98f, 0.86f));
                // The snow cap shares the peak at (0.36, 0.26). At v = 0.38 the mountain is about
                // 0.068 wide on either side of it, so corners at 0.29 and 0.43 sit on its slopes;
                // the fourth point notches the lower edge.
                Poligono(blanco, P(0.29f, 0.38f), P(0.36f, 0.26f), P(0.43f, 0.38f), P(0.36f, 0.34f));
                // Both motifs share the sun and the mountains; the waterfall and its pool take the
                // place of the accent strip along the ground.
                if (m == Motivo.Cascada)
                {
                    using var agua = Color(150, 210, 245);
                    c.DrawRect(R(0.44f, 0.44f, 0.54f, 0.86f), agua);
                    c.DrawOval(R(0.3f, 0.82f, 0.68f, 0.92f), agua);
                }
                else
                {
                    c.DrawRect(R(0.02f, 0.86f, 0.98f, 0.9f), a);
                }
                break;
            case Motivo.Iglesia:
                c.DrawRect(R(0.22f, 0.42f, 0.78f, 0.88f), blanco);
                Poligono(a, P(0.18f, 0.44f), P(0.5f, 0.24f), P(0.82f, 0.44f));
                c.DrawRect(R(0.42f, 0.06f, 0.58f, 0.3f), blanco);
                c.DrawRect(R(0.485f, 0.0f, 0.515f, 0.1f), oscuro);
                c.DrawRoundRect(new SKRoundRect(R(0.42f, 0.62f, 0.58f, 0.88f), s * 0.08f, s * 0.08f), oscuro);
                c.DrawCircle(X(0.5f), Y(0.5f), s * 0.05f, Pintura(acento.WithAlpha(200)));
                break;
            case Motivo.Colibri:
            {
                using var verde = Color(60, 180, 150);
                c.DrawOval(R(0.3f, 0.4f, 0.66f, 0.62f), verde);
                c.DrawCircle(X(0.66f), Y(0.42f), s * 0.09f, verde);
                Poligono(oscuro, P(0.72f, 0.41f), P(0.98f, 0.46f), P(0.72f, 0.45f));
                Poligono(a, P(0.42f, 0.44f), P(0.2f, 0.08f), P(0.6f, 0.42f));
                Poligono(Pintura(acento.WithAlpha(160)), P(0.44f, 0.48f), P(0.06f, 0.22f), P(0.52f, 0.5f));
                Poligono(verde, P(0.32f, 0.54f), P(0.06f, 0.74f), P(0.24f, 0.5f));
                c.DrawCircle(X(0.68f), Y(0.4f), s * 0.02f, oscuro);
                using var flor = Color(230, 80, 120);
                // 1.256 is about a fifth of a full turn in radians, which spaces five petals
                // evenly. Neighbours are 0.082 apart with a radius of 0.045, so they overlap into
                // one flower.
                for (var i = 0; i < 5; i++) c.DrawCircle(X(0.8f + 0.07f * MathF.Cos(i * 1.256f)), Y(0.78f + 0.07f * MathF.Sin(i * 1.256f)), s * 0.045f, flor);
                break;
            }
            case Motivo.Presentadora:
                c.DrawCircle(X(0.5f), Y(0.3f), s * 0.14f, Color(230, 180, 150));
                // Here the arc is closed through its centre, giving a filled half disc. Its flat
                // edge lies at v = 0.28, so the hair covers the top of the head and leaves the
                // face below it free.
                c.DrawArc(R(0.34f, 0.12f, 0.66f, 0.44f), 180, 180, true, Color(70, 40, 30));
                c.DrawRoundRect(new SKRoundRect(R(0.26f, 0.48f, 0.74f, 0.92f), s * 0.14f, s * 0.14f), a);
                c.DrawRect(R(0.66f, 0.5f, 0.7f, 0.66f), oscuro);
                c.DrawCircle(X(0.68f), Y(0.5f), s * 0.035f, oscuro);
                break;
            case Motivo.Cohete:
                c.DrawOval(R(0.36f, 0.08f, 0.64f, 0.72f), blanco);
                Poligono(a, P(0.36f, 0.5f), P(0.2f, 0.76f), P(0.38f, 0.68f));
                Poligono(a, P(0.64f, 0.5f), P(0.8f, 0.76f), P(0.62f, 0.68f));
                c.DrawCircle(X(0.5f), Y(0.34f), s * 0.07f, Color(90, 170, 230));
                c.DrawCircle(X(0.5f), Y(0.34f), s * 0.07f, linea);
                Poligono(Color(255, 170, 60), P(0.42f, 0.72f), P(0.5f, 0.96f), P(0.58f, 0.72f));
                break;
            case Motivo.Torre:
                c.DrawRect(R(0.34f, 0.3f, 0.66f, 0.92f), Color(200, 170, 130));
                Poligono(a, P(0.3f, 0.32f), P(0.5f, 0.06f), P(0.7f, 0.32f));
                c.DrawCircle(X(0.5f), Y(0.45f), s * 0.11f, blanco);
                c.DrawCircle(X(0.5f), Y(0.45f), s * 0.11f, linea);
                c.DrawLine(P(0.5f, 0.45f), P(0.5f, 0.37f), linea);
                c.DrawLine(P(0.5f, 0.45f), P(0.56f, 0.47f), linea);
                c.DrawRoundRect(new SKRoundRect(R(0.44f, 0.72f, 0.56f, 0.92f), s * 0.05f, s * 0.05f), oscuro);
                break;
            case Motivo.Pan:
            {
                using var pan = Color(214, 150, 80);
                c.DrawOval(R(0.1f, 0.38f, 0.9f, 0.8f), pan);
                using var corte = Pintura(new SKColor(245, 210, 150), SKPaintStyle.Stroke, s * 0.04f);
                for (var i = 0; i < 3; i++) c.DrawLine(P(0.3f + i * 0.18f, 0.46f), P(0.38f + i * 0.18f, 0.68f), corte);
                c.DrawCircle(X(0.78f), Y(0.26f), s * 0.08f, a);
                break;
            }
            case Motivo.Libro:
                c.DrawRoundRect(new SKRoundRect(R(0.12f, 0.22f, 0.5f, 0.82f), s * 0.02f), blanco);
                c.DrawRoundRect(new SKRoundRect(R(0.5f, 0.22f, 0.88f, 0.82f), s * 0.02f), blanco);
                c.DrawRect(R(0.48f, 0.2f, 0.52f, 0.84f), a);
                for (var i = 0; i < 5; i++)
                {
                    c.DrawRect(R(0.18f, 0.32f + i * 0.09f, 0.44f, 0.34f + i * 0.09f), oscuro);
                    c.DrawRect(R(0.56f, 0.32f + i * 0.09f, 0.82f, 0.34f + i * 0.09f), oscuro);
                }
                break;
            case Motivo.Flor:
            case Motivo.Loto:
            {
                using var tallo = Pintura(new SKColor(80, 160, 90), SKPaintStyle.Stroke, s * 0.05f);
                if (m == Motivo.Flor) c.DrawLine(P(0.5f, 0.5f), P(0.5f, 0.94f), tallo);
                var petalos = m == Motivo.Flor ? 6 : 7;
                for (var i = 0; i < petalos; i++)
                {
                    // One upright oval is turned about the flower's centre for each petal. Save
                    // and Restore keep the angles from adding up: the six petals of Flor stand at
                    // 0, 60, 120 degrees and so on. Stem first, petals next and the disc last, so
                    // that the disc hides where they meet.
                    c.Save();
                    c.RotateDegrees(m == Motivo.Flor ? i * 360f / petalos : -90 + (i - 3) * 24, X(0.5f), Y(m == Motivo.Flor ? 0.4f : 0.66f));
                    c.DrawOval(m == Motivo.Flor ? R(0.44f, 0.08f, 0.56f, 0.4f) : R(0.45f, 0.26f, 0.55f, 0.66f), i % 2 == 0 ? a : Pintura(acento.WithAlpha(170)));
                    c.Restore();
                }
                c.DrawCircle(X(0.5f), Y(m == Motivo.Flor ? 0.4f : 0.66f), s * 0.08f, Color(255, 214, 90));
                break;
            }
            case Motivo.Bicicleta:
                c.DrawCircle(X(0.26f), Y(0.66f), s * 0.18f, lineaBlanca);
                c.DrawCircle(X(0.74f), Y(0.66f), s * 0.18f, lineaBlanca);
                using (var cuadro = Pintura(acento, SKPaintStyle.Stroke, s * 0.045f))
                {
                    // One path holds several separate lines: every MoveTo lifts the pen, so the
                    // saddle is not joined to the frame. The first line starts and ends at the
                    // wheel centres, u = 0.26 and 0.74 at v = 0.66; change them together.
                    using var path = new SKPath();
                    path.MoveTo(P(0.26f, 0.66f));
                    path.LineTo(P(0.42f, 0.4f));
                    path.LineTo(P(0.66f, 0.4f));
                    path.LineTo(P(0.74f, 0.66f));
                    path.MoveTo(P(0.42f, 0.4f));
                    path.LineTo(P(0.5f, 0.66f));
                    path.LineTo(P(0.66f, 0.4f));
                    path.MoveTo(P(0.4f, 0.32f));
                    path.LineTo(P(0.48f, 0.32f));
                    c.DrawPath(path, cuadro);
                }
                break;
            case Motivo.Helado:
                Poligono(Color(220, 170, 100), P(0.32f, 0.5f), P(0.68f, 0.5f), P(0.5f, 0.94f));
                c.DrawCircle(X(0.5f), Y(0.42f), s * 0.2f, Color(250, 200, 215));
                c.DrawCircle(X(0.42f), Y(0.26f), s * 0.15f, a);
                c.DrawCircle(X(0.6f), Y(0.22f), s * 0.13f, Color(140, 90, 60));
                c.DrawCircle(X(0.52f), Y(0.08f), s * 0.05f, Color(220, 40, 60));
                break;
            case Motivo.Mariposa:
                c.DrawOval(R(0.08f, 0.12f, 0.5f, 0.52f), a);
                c.DrawOval(R(0.5f, 0.12f, 0.92f, 0.52f), a);
                c.DrawOval(R(0.16f, 0.46f, 0.5f, 0.86f), Pintura(acento.WithAlpha(190)));
                c.DrawOval(R(0.5f, 0.46f, 0.84f, 0.86f), Pintura(acento.WithAlpha(190)));
                c.DrawCircle(X(0.3f), Y(0.32f), s * 0.07f, blanco);
                c.DrawCircle(X(0.7f), Y(0.32f), s * 0.07f, blanco);
                c.DrawRoundRect(new SKRoundRect(R(0.46f, 0.16f, 0.54f, 0.86f), s * 0.04f, s * 0.04f), oscuro);
                break;
            default:
                // The animals and the skull land here, and so would a motif added to the enum
                // without a case.
                Cara(c, m, r, acento, seed);
                break;
        }
    }

    /// <summary>An animal's face, the subject of the mask channels.</summary>
    private static void Cara(SKCanvas c, Motivo m, SKRect r, SKColor acento, int seed)
    {
        var s = Math.Min(r.Width, r.Height);
        float X(float u) => r.MidX + (u - 0.5f) * s;
        float Y(float v) => r.MidY + (v - 0.5f) * s;
        SKRect R(float u0, float v0, float u1, float v1) => new(X(u0), Y(v0), X(u1), Y(v1));
        SKPoint P(float u, float v) => new(X(u), Y(v));
        // Each animal is a skin colour, a light colour for the muzzle and an ear shape for the
        // switch below: 1 round on top, 2 pointed, 3 round at the sides, 4 long, 0 none. The last
        // arm serves Calavera and gives any unlisted motif a bone-coloured head without ears.
        var (piel, clara, orejas) = m switch
        {
            Motivo.Jaguar => (new SKColor(232, 170, 70), new SKColor(252, 236, 200), 1),
            Motivo.Zorro => (new SKColor(230, 110, 40), new SKColor(250, 245, 235), 2),
            Motivo.Buho => (new SKColor(150, 110, 80), new SKColor(240, 220, 180), 2),
            Motivo.Oso => (new SKColor(130, 85, 55), new SKColor(210, 170, 130), 1),
            Motivo.Leon => (new SKColor(225, 170, 80), new SKColor(250, 225, 170), 1),
            Motivo.Gato => (new SKColor(160, 160, 170), new SKColor(240, 240, 245), 2),
            Motivo.Tigre => (new SKColor(240, 130, 40), new SKColor(252, 245, 230), 1),
            Motivo.Panda => (new SKColor(250, 250, 250), new SKColor(250, 250, 250), 1),
            Motivo.Mono => (new SKColor(120, 80, 55), new SKColor(235, 195, 160), 3),
            Motivo.Lobo => (new SKColor(120, 125, 140), new SKColor(220, 222, 228), 2),
            Motivo.Conejo => (new SKColor(235, 225, 225), new SKColor(250, 200, 210), 4),
            Motivo.Rana => (new SKColor(110, 190, 80), new SKColor(200, 240, 160), 0),
            Motivo.Pinguino => (new SKColor(40, 44, 56), new SKColor(250, 250, 250), 0),
            _ => (new SKColor(245, 240, 230), new SKColor(245, 240, 230), 0),
        };
        using var pPiel = Pintura(piel);
        using var pClara = Pintura(clara);
        using var oscuro = Pintura(new SKColor(30, 28, 34));
        using var a = Pintura(acento);
        void Poligono(SKPaint p, params SKPoint[] pts)
        {
            using var path = new SKPath();
            path.AddPoly(pts, true);
            c.DrawPath(path, p);
        }

        // The mane goes on before the head, which then covers its inner part. 0.449 is about a
        // fourteenth of a full turn in radians; the discs are some 0.18 apart with a radius of
        // 0.12, so they close into a ring.
        if (m == Motivo.Leon)
            for (var i = 0; i < 14; i++)
                c.DrawCircle(X(0.5f + 0.4f * MathF.Cos(i * 0.449f)), Y(0.54f + 0.4f * MathF.Sin(i * 0.449f)), s * 0.12f, Pintura(new SKColor(170, 95, 40)));
        // Ears are drawn before the head oval too, so that it hides their lower ends and they seem
        // to grow from behind it.
        switch (orejas)
        {
            case 1:
                c.DrawCircle(X(0.22f), Y(0.24f), s * 0.13f, m == Motivo.Panda ? oscuro : pPiel);
                c.DrawCircle(X(0.78f), Y(0.24f), s * 0.13f, m == Motivo.Panda ? oscuro : pPiel);
                break;
            case 2:
                Poligono(pPiel, P(0.14f, 0.44f), P(0.2f, 0.04f), P(0.46f, 0.3f));
                Poligono(pPiel, P(0.86f, 0.44f), P(0.8f, 0.04f), P(0.54f, 0.3f));
                break;
            case 3:
                c.DrawCircle(X(0.12f), Y(0.52f), s * 0.12f, pPiel);
                c.DrawCircle(X(0.88f), Y(0.52f), s * 0.12f, pPiel);
                break;
            case 4:
                // The long ears start at v = -0.08, above the unit square, so the caller needs
                // some margin over the box. In a 256 icon the box begins at y = 36 with a side of
                // 184, which puts the tips near y = 21, still inside the picture.
                c.DrawOval(R(0.26f, -0.08f, 0.42f, 0.4f), pPiel);
                c.DrawOval(R(0.58f, -0.08f, 0.74f, 0.4f), pPiel);
                c.DrawOval(R(0.3f, 0.0f, 0.38f, 0.34f), pClara);
                c.DrawOval(R(0.62f, 0.0f, 0.7f, 0.34f), pClara);
                break;
        }
        c.DrawOval(R(0.14f, 0.2f, 0.86f, 0.9f), pPiel);
        // The skull has its own eyes, nose and teeth and returns here, because the muzzle, eyes
        // and nose that follow would be painted over them. Its six forehead discs use 1.047, a
        // sixth of a turn in radians, on a flattened ring.
        if (m == Motivo.Calavera)
        {
            c.DrawCircle(X(0.36f), Y(0.5f), s * 0.11f, oscuro);
            c.DrawCircle(X(0.64f), Y(0.5f), s * 0.11f, oscuro);
            for (var i = 0; i < 6; i++) c.DrawCircle(X(0.5f + 0.14f * MathF.Cos(i * 1.047f)), Y(0.28f + 0.07f * MathF.Sin(i * 1.047f)), s * 0.035f, a);
            c.DrawCircle(X(0.36f), Y(0.5f), s * 0.04f, a);
            c.DrawCircle(X(0.64f), Y(0.5f), s * 0.04f, a);
            Poligono(oscuro, P(0.46f, 0.66f), P(0.5f, 0.6f), P(0.54f, 0.66f));
            for (var i = 0; i < 5; i++) c.DrawRect(R(0.36f + i * 0.06f, 0.74f, 0.4f + i * 0.06f, 0.82f), oscuro);
            return;
        }
        c.DrawOval(R(0.3f, 0.52f, 0.7f, 0.88f), pClara);
        // Eye patches and pale rings must come before the eyes. Both are larger than the eye's
        // radius of 0.07, so a border of them remains visible around it.
        if (m is Motivo.Panda)
        {
            c.DrawOval(R(0.26f, 0.38f, 0.44f, 0.6f), oscuro);
            c.DrawOval(R(0.56f, 0.38f, 0.74f, 0.6f), oscuro);
        }
        if (m is Motivo.Buho or Motivo.Pinguino or Motivo.Rana or Motivo.Mono)
        {
            c.DrawCircle(X(0.35f), Y(0.45f), s * 0.13f, pClara);
            c.DrawCircle(X(0.65f), Y(0.45f), s * 0.13f, pClara);
        }
        using var ojo = Pintura(m is Motivo.Jaguar or Motivo.Tigre or Motivo.Gato or Motivo.Lobo ? new SKColor(240, 200, 60) : new SKColor(250, 250, 250));
        // Both highlights are shifted the same way, right and up, and not mirrored, so the eyes
        // seem lit from one side.
        foreach (var u in new[] { 0.35f, 0.65f })
        {
            c.DrawCircle(X(u), Y(0.46f), s * 0.07f, ojo);
            c.DrawCircle(X(u), Y(0.46f), s * 0.035f, oscuro);
            c.DrawCircle(X(u + 0.015f), Y(0.44f), s * 0.012f, Pintura(SKColors.White));
        }
        if (m is Motivo.Buho or Motivo.Pinguino) Poligono(Pintura(new SKColor(245, 170, 50)), P(0.44f, 0.56f), P(0.56f, 0.56f), P(0.5f, 0.68f));
        else c.DrawOval(R(0.43f, 0.6f, 0.57f, 0.68f), oscuro);
        // Spots come from arithmetic, not from a random source, so the pattern is fixed. For i =
        // 1, 37 % 52 and 23 % 20 give (0.24 + 0.37, 0.28 + 0.03) = (0.61, 0.31). The remainders
        // keep u below 0.76 and v below 0.48.
        if (m is Motivo.Jaguar)
            for (var i = 0; i < 7; i++) c.DrawCircle(X(0.24f + (i * 37 % 52) / 100f), Y(0.28f + (i * 23 % 20) / 100f), s * 0.03f, oscuro);
        if (m is Motivo.Tigre)
            for (var i = 0; i < 3; i++)
            {
                // Three wedges per cheek pointing inwards; the right one mirrors the left, with u
                // replaced by 1 - u. Keep the pairs in step when changing either.
                Poligono(oscuro, P(0.16f, 0.4f + i * 0.1f), P(0.3f, 0.44f + i * 0.1f), P(0.16f, 0.46f + i * 0.1f));
                Poligono(oscuro, P(0.84f, 0.4f + i * 0.1f), P(0.7f, 0.44f + i * 0.1f), P(0.84f, 0.46f + i * 0.1f));
            }
        using var bigote = Pintura(new SKColor(30, 28, 34), SKPaintStyle.Stroke, s * 0.012f);
        // Whiskers fan out because their outer ends are 0.06 apart and their inner ends 0.03: on
        // each side they start at v = 0.67, 0.70 and 0.73 and end at 0.62, 0.68 and 0.74.
        if (m is Motivo.Gato or Motivo.Jaguar or Motivo.Tigre or Motivo.Leon or Motivo.Conejo or Motivo.Zorro)
            for (var i = -1; i <= 1; i++)
            {
                c.DrawLine(P(0.36f, 0.7f + i * 0.03f), P(0.14f, 0.68f + i * 0.06f), bigote);
                c.DrawLine(P(0.64f, 0.7f + i * 0.03f), P(0.86f, 0.68f + i * 0.06f), bigote);
            }
        _ = seed;
    }

    /// <summary>Writes a line of text (accents and all) into a box of a picture.</summary>
    public static void Rotular(Mat img, string texto, OpenCvSharp.Rect caja, Scalar color)
    {
        // Works on a copy and writes it back into the caller's image, which must be 8-bit BGR: the
        // result has that type and the same size, so CopyTo fills the existing pixels. The colour
        // is in OpenCV's order, blue first, hence Val2 for red. The lettering starts at 55% of the
        // box's height and shrinks from there if needed.
        using var bmp = DeMat(img, out var c);
        Texto(c, texto, new SKRect(caja.Left, caja.Top, caja.Right, caja.Bottom), new SKColor((byte)color.Val2, (byte)color.Val1, (byte)color.Val0), true, caja.Height * 0.55f);
        c.Flush();
        using var dibujada = AMat(bmp);
        dibujada.CopyTo(img);
    }

    // ---- sprite sheets ----

    /// <summary>
    /// An animated cover as one picture: <paramref name="columnas"/> x <paramref name="filas"/> cells
    /// of the subject bobbing and its light turning, in the order the app's card player walks them
    /// (right to left, bottom row first).
    /// </summary>
    public static Mat HojaAnimada(Motivo m, int seed, string titulo, int columnas, int filas, int celdaW, int celdaH)
    {
        var w = celdaW * columnas;
        var h = celdaH * filas;
        using var bmp = Lienzo(w, h, out var c);
        var (fondo, acento) = Paleta(m, seed);
        var n = columnas * filas;
        for (var k = 0; k < n; k++)
        {
            // Frame k counts from the bottom right cell to the left, then upwards. With 4 columns
            // and 2 rows, k = 0 is column 3 of row 1, k = 3 is column 0 of row 1, and k = 4 is
            // column 3 of row 0.
            var col = columnas - 1 - k % columnas;
            var fila = filas - 1 - k / columnas;
            var x0 = col * celdaW;
            var y0 = fila * celdaH;
            // Runs from 0 up to, but not including, 1. The sines below complete one turn over the
            // sheet, so the last frame leads into the first without showing the same pose twice.
            var t = k / (float)n;
            c.Save();
            // Clip in sheet coordinates first, then move the origin to the cell, so that the
            // helpers can draw as if the cell were a whole picture. The light's disc may reach
            // past the cell, and the clip keeps it out of the neighbouring frames.
            c.ClipRect(new SKRect(x0, y0, x0 + celdaW, y0 + celdaH));
            c.Translate(x0, y0);
            FondoDegradado(c, celdaW, celdaH, fondo);
            using (var luz = Pintura(acento.WithAlpha(70)))
                c.DrawCircle(celdaW * (0.7f + 0.2f * MathF.Cos(t * MathF.Tau)), celdaH * (0.5f + 0.3f * MathF.Sin(t * MathF.Tau)), celdaH * 0.45f, luz);
            // The bob is 6% of the cell's height either way, so the subject's box, set at 8% to
            // 92%, stays between 2% and 98% and is not cut off.
            var salto = MathF.Sin(t * MathF.Tau) * celdaH * 0.06f;
            Dibujar(c, m, new SKRect(celdaW * 0.52f, celdaH * 0.08f + salto, celdaW * 0.98f, celdaH * 0.92f + salto), acento, seed);
            Texto(c, titulo, new SKRect(celdaW * 0.05f, celdaH * 0.25f, celdaW * 0.55f, celdaH * 0.75f), SKColors.White, true, celdaH * 0.13f);
            c.Restore();
        }
        return AMat(bmp);
    }

    // ---- drawing helpers ----

    private static SKBitmap Lienzo(int w, int h, out SKCanvas c)
    {
        // Bgra8888 has the byte order of OpenCV's BGRA images, which lets DeMat and AMat pass
        // pixels across unchanged. Clearing to opaque black matters as well: over an opaque base
        // the result stays opaque, so premultiplied colours equal plain ones and AMat can drop the
        // alpha channel. The caller owns the bitmap, and the canvas is usable only while it lives.
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
        c = new SKCanvas(bmp);
        c.Clear(SKColors.Black);
        return bmp;
    }

    /// <summary>
    /// Opens a canvas on a copy of a BGR image. The freshly converted Mat has no gaps between rows
    /// and the bitmap's rows are also width * 4 bytes, so one block copy in each direction is
    /// enough. Skia cannot see writes made through the raw pointer, hence the notification
    /// afterwards.
    /// </summary>
    private static SKBitmap DeMat(Mat bgr, out SKCanvas c)
    {
        var bmp = Lienzo(bgr.Width, bgr.Height, out c);
        using var bgra = new Mat();
        Cv2.CvtColor(bgr, bgra, ColorConversionCodes.BGR2BGRA);
        var bytes = new byte[bgra.Width * bgra.Height * 4];
        Marshal.Copy(bgra.Data, bytes, 0, bytes.Length);
        Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
        bmp.NotifyPixelsChanged();
        return bmp;
    }

    /// <summary>
    /// The first Mat is a view of the bitmap's own memory, read with its row length. The conversion
    /// writes into a new Mat, so the result stays valid after the caller has disposed the bitmap.
    /// </summary>
    private static Mat AMat(SKBitmap bmp)
    {
        using var bgra = Mat.FromPixelData(bmp.Height, bmp.Width, MatType.CV_8UC4, bmp.GetPixels(), bmp.RowBytes);
        var bgr = new Mat();
        Cv2.CvtColor(bgra, bgr, ColorConversionCodes.BGRA2BGR);
        return bgr;
    }

    /// <summary>
    /// The caller disposes the paint. The width counts for strokes only, and round caps extend each
    /// open line by half its width at both ends.
    /// </summary>
    private static SKPaint Pintura(SKColor color, SKPaintStyle estilo = SKPaintStyle.Fill, float grosor = 1) =>
        new() { Color = color, IsAntialias = true, Style = estilo, StrokeWidth = grosor, StrokeCap = SKStrokeCap.Round };

    /// <summary>
    /// Runs from a lighter top left corner to a darker bottom right one with the hue moved on by
    /// 20°. Paleta's background, at lightness 30, goes from 42 to 18; the limits of 60 and 8 keep
    /// other colours from turning too pale or black.
    /// </summary>
    private static void FondoDegradado(SKCanvas c, int w, int h, SKColor fondo)
    {
        fondo.ToHsl(out var hh, out var ss, out var ll);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
            [SKColor.FromHsl(hh, ss, Math.Min(60, ll + 12)), SKColor.FromHsl((hh + 20) % 360, ss, Math.Max(8, ll - 12))], SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRect(new SKRect(0, 0, w, h), p);
    }

    private static void Confeti(SKCanvas c, int w, int h, int seed, SKColor acento)
    {
        // A generator of its own, started from the seed, makes the same discs for the same seed
        // and size. Every disc takes x, y and radius from it in that order, so an extra draw would
        // shift all the later ones. Radii are 1% to 6% of the shorter side, 3 to 18 pixels at 540
        // x 300.
        var rng = new Random(seed);
        using var p = Pintura(acento.WithAlpha(45));
        using var q = Pintura(new SKColor(255, 255, 255, 28));
        for (var i = 0; i < 26; i++)
            c.DrawCircle(rng.Next(w), rng.Next(h), Math.Min(w, h) * (0.01f + (float)rng.NextDouble() * 0.05f), i % 2 == 0 ? p : q);
    }

    /// <summary>Text fitted into a box: shrunk until it fits, wrapped onto at most two lines.</summary>
    private static void Texto(SKCanvas c, string texto, SKRect caja, SKColor color, bool negrita, float tamano, SKTextAlign alinear = SKTextAlign.Left)
    {
        if (string.IsNullOrWhiteSpace(texto)) return;
        using var font = new SKFont(negrita ? Negrita.Value : Normal.Value, tamano);
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        List<string> lineas;
        while (true)
        {
            // Split again at each size, because a smaller font may fit more words on a line. The
            // widths are checked as well as the line count, since Partir leaves a single long word
            // wider than the box. Each round takes 8% off, 39 to 35.9 to 33.0. Below size 8 the
            // loop gives up, and the text is drawn as it is, even if it takes more lines or
            // overflows.
            lineas = Partir(texto, font, caja.Width);
            var alto = lineas.Count * font.Size * 1.15f;
            if ((lineas.Count <= 2 && alto <= caja.Height && lineas.All(l => font.MeasureText(l) <= caja.Width)) || font.Size < 8) break;
            font.Size *= 0.92f;
        }
        var total = lineas.Count * font.Size * 1.15f;
        // DrawText takes the baseline, not the top, so the first line sits 0.95 of the size below
        // the top of the centred block. Two lines of size 20 around y = 100 make a block of 46:
        // baselines at 100 - 23 + 19 = 96 and at 119.
        var y = caja.MidY - total / 2 + font.Size * 0.95f;
        var x = alinear switch { SKTextAlign.Center => caja.MidX, SKTextAlign.Right => caja.Right, _ => caja.Left };
        foreach (var l in lineas)
        {
            c.DrawText(l, x, y, alinear, font, paint);
            y += font.Size * 1.15f;
        }
    }

    /// <summary>
    /// Greedy wrapping: a word joins the current line while the joined text still fits, and
    /// otherwise starts the next. Words are never split. The test for a non-empty line stops an
    /// oversized first word from producing an empty line before it. Runs of spaces count as one,
    /// and text of spaces alone would give no lines, a case Texto turns away beforehand.
    /// </summary>
    private static List<string> Partir(string texto, SKFont font, float ancho)
    {
        var lineas = new List<string>();
        var actual = "";
        foreach (var palabra in texto.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var prueba = actual.Length == 0 ? palabra : actual + " " + palabra;
            if (actual.Length > 0 && font.MeasureText(prueba) > ancho)
            {
                lineas.Add(actual);
                actual = palabra;
            }
            else
            {
                actual = prueba;
            }
        }
        if (actual.Length > 0) lineas.Add(actual);
        return lineas;
    }

    /// <summary>
    /// Takes d off every side, so width and height each shrink by 2d; d must stay under half the
    /// shorter side or the edges cross.
    /// </summary>
    private static SKRect Encoger(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    private static SKRect Desplazar(SKRect r, float dx, float dy) => new(r.Left + dx, r.Top + dy, r.Right + dx, r.Bottom + dy);
}
