/*
 * Draws the magazine's pages with Skia and publishes them, with their videos and a description,
 * for one existing channel. Contribute calls Dibujar for each page number, stores the JPEG both
 * inside a page bundle and as a loose file, then writes an empty bundle for the channel, the
 * videos and info.txt. Dibujar picks the page's method, and those methods share the Texto, Parrafo
 * and Pincel helpers and a 768 by 1024 drawing space. The Videos table ties it together: it
 * decides which files are made, what info.txt says and which caption an article prints.
 */
using System.Globalization;
using System.Text;
using OpenCvSharp;
using SkiaSharp;
using Zentrova.Engine.Bundles;

namespace Zentrova.Server.Demo;

/// <summary>
/// The demo magazine "Revista Zentrova": nine pages drawn in code (masthead, articles with pictures,
/// an index, a recipe, a travel piece and a back cover), each published as a page bundle that the
/// app's streaming mode fetches one after another, the magazine description ("info.txt") and three
/// page videos: one plays on its page, one plays on its page chroma-keyed, one plays full screen only.
/// </summary>
internal sealed class DemoRevista : IDemoContributor
{
    /// <summary>
    /// Page numbers run from 0, the cover, to 8, the credits. The count drives the drawing loop and
    /// the layout of info.txt. Raising it without adding a case in Dibujar yields more copies of
    /// the credits page.
    /// </summary>
    public const int Paginas = 9;

    /// <summary>Where a page's video plays, as fractions of the page from its lower-left corner; the
    /// reader lays its video planes on the same place.</summary>
    public const float VideoX = 0.1f, VideoY = 0.42f, VideoAncho = 0.8f, VideoAlto = 0.8f * 9f / 16f * 3f / 4f;

    public string Name => "revista";

    public int Order => 25;

    /// <summary>
    /// Pagina is the zero-based page number. Voz is the text handed over for the sound track and
    /// may be null.
    /// </summary>
    private sealed record Video(int Pagina, string Archivo, string Titulo, bool PantallaCompleta, bool Croma, string? Voz);

    /// <summary>
    /// A page drawn through Articulo needs an entry here, because that method looks its video up
    /// and throws when there is none. An entry for another page would be written and listed in
    /// info.txt, but the page itself would show no video frame.
    /// </summary>
    private static readonly Video[] Videos =
    [
        new(2, "video_pagina_2.mp4", "Condores sobre los Andes", false, false, "El cóndor andino planea sobre el páramo."),
        new(3, "video_pagina_3.mp4", "Valentina, presentadora virtual", false, true, "Hola, soy Valentina. Bienvenidos a la revista Zentrova."),
        new(5, "video_pagina_5.mp4", "Estreno: La ultima estacion", true, false, "La última estación. Este viernes en cines."),
    ];

    /// <summary>
    /// Does nothing when the store has no magazine channel. The channel's Updated time goes into
    /// the bundles as text, so it reflects the record and not the moment of seeding.
    /// </summary>
    public void Contribute(DemoContext ctx)
    {
        if (!ctx.Channels.TryGetValue(DemoIds.RevistaZentrova, out var canal)) return;
        var id = canal.Id;
        var fecha = canal.Updated.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // Both sizes keep the 3:4 shape of the drawing space. Dibujar derives its scale from the
        // width alone, so another shape would cut the page off or leave a blank strip at the
        // bottom.
        var (ancho, alto) = ctx.Quick ? (384, 512) : (768, 1024);

        // The path of page 0 serves just to find the folder, which the bundles of all pages share.
        var carpeta = Path.GetDirectoryName(ctx.ContentPath($"filestream/{id}/Android/zentrova_{id}_0"))!;
        // Opened once for the whole run and passed down, so the font files are not read again for
        // every page.
        using var fuentes = new Fuentes();
        for (var n = 0; n < Paginas; n++)
        {
            var jpeg = Dibujar(n, ancho, alto, fuentes);
            var nombre = $"zentrova_{id}_{n}";
            var w = new SceneBundleWriter(nombre);
            var textura = w.AddAsset($"paginas/pagina_{n}.jpg", jpeg);
            var raiz = w.AddRoot("Pagina" + n.ToString(CultureInfo.InvariantCulture));
            // "num" gives the page its number and "textura" holds the reference that AddAsset
            // returned, so the picture has to be added before this component is made.
            raiz.Components.Add(new BundleComponentData("AddPage", new Dictionary<string, object> { ["num"] = n, ["textura"] = textura }));
            var path = w.WriteTo(carpeta, fecha);
            File.SetLastWriteTimeUtc(path, canal.Updated);
            ctx.WriteBytes($"filestream/{id}/paginas/pagina_{n}.jpg", jpeg);
        }

        // The channel's own bundle: an empty content root, so the loader has a scene to open for it.
        var propio = new SceneBundleWriter("zentrova_" + id);
        propio.AddRoot("gameobjectroot");
        propio.WriteTo(Path.GetDirectoryName(ctx.ContentPath("Assets/Android/zentrova_" + id))!, fecha);

        // At 24 frames per second, 144 frames last 6 seconds and the quick run's 12 last half a
        // second.
        var frames = ctx.Quick ? 12 : 144;
        var tam = ctx.Quick ? new Size(160, 90) : new Size(640, 360);
        foreach (var v in Videos)
        {
            var archivo = ctx.ContentPath($"filestream/{id}/{v.Archivo}");
            // The key joins channel id and file name, so each video has its own random source. The
            // sound adds a suffix and does not share the picture's.
            DemoVideo.WriteVideo(archivo, tam, frames, 24, v.Titulo, DemoContext.RandomFor(id + v.Archivo), v.Croma, false);
            // Works on the file just written, so it must follow WriteVideo. Dividing by 24.0 keeps
            // the fraction: 12 frames give 0.5 seconds, where whole-number division would give 0.
            // A quick run passes no voice text.
            DemoSonido.Sonorizar(ctx.Report, archivo, frames / 24.0, DemoContext.RandomFor(id + v.Archivo + ".sonido"), ctx.Quick ? null : v.Voz);
        }
        ctx.WriteText($"filestream/{id}/info.txt", Descripcion(id));
    }

    /// <summary>"N*" then one video address per page, one full-screen flag per page and one chroma flag per page.</summary>
    public static string Descripcion(string id)
    {
        // The result has 1 + 3 × 9 = 28 fields joined by "*", and a reader finds them by position.
        // Field 0 is the count, 1 to 9 are the addresses, 10 to 18 the full-screen flags and 19 to
        // 27 the chroma flags. With the present videos field 15 is "1" for page 5 and field 22 is
        // "1" for page 3.
        var campos = new List<string> { Paginas.ToString(CultureInfo.InvariantCulture) };
        // A page without a video writes the word "null" rather than nothing, so that the fields
        // after it keep their positions.
        for (var n = 0; n < Paginas; n++)
            campos.Add(Videos.FirstOrDefault(v => v.Pagina == n) is { } v ? DemoContext.TreeAddress($"filestream/{id}/{v.Archivo}") : "null");
        for (var n = 0; n < Paginas; n++) campos.Add(Videos.Any(v => v.Pagina == n && v.PantallaCompleta) ? "1" : "0");
        for (var n = 0; n < Paginas; n++) campos.Add(Videos.Any(v => v.Pagina == n && v.Croma) ? "1" : "0");
        return string.Join('*', campos);
    }

    // ---- the pages ----

    private sealed class Fuentes : IDisposable
    {
        public readonly SKTypeface Serif = Cargar("DejaVuSerif.ttf");
        public readonly SKTypeface SerifNegrita = Cargar("DejaVuSerif-Bold.ttf");
        public readonly SKTypeface Sans = Cargar("DejaVuSans.ttf");
        public readonly SKTypeface SansNegrita = Cargar("DejaVuSans-Bold.ttf");

        /// <summary>
        /// Tries the folders in order and takes the first file that exists and that Skia can open.
        /// Without one it falls back to the default typeface: the pages still get drawn, but letter
        /// widths and therefore line breaks may differ.
        /// </summary>
        private static SKTypeface Cargar(string archivo)
        {
            foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu/", "/usr/share/fonts/dejavu/", "/usr/local/share/fonts/" })
                if (File.Exists(dir + archivo) && SKTypeface.FromFile(dir + archivo) is { } t) return t;
            return SKTypeface.Default;
        }

        public void Dispose()
        {
            Serif.Dispose();
            SerifNegrita.Dispose();
            Sans.Dispose();
            SansNegrita.Dispose();
        }
    }

    /// <summary>
    /// Renders one page to JPEG bytes. The page methods draw in units of 768 by 1024 whatever the
    /// output size is, because the canvas is scaled first: at a width of 384 k is 0.5, and a point
    /// at x 40 lands on pixel 20.
    /// </summary>
    private static byte[] Dibujar(int n, int ancho, int alto, Fuentes f)
    {
        using var bmp = new SKBitmap(ancho, alto);
        using var c = new SKCanvas(bmp);
        var k = ancho / 768f;
        c.Scale(k);
        c.Clear(new SKColor(250, 247, 240));
        switch (n)
        {
            case 0: Portada(c, f); break;
            case 1: Indice(c, f); break;
            case 2: Articulo(c, f, "NATURALEZA", "Cóndores sobre los Andes",
                "Con tres metros de envergadura, el cóndor andino planea durante horas sin batir las alas. Lo seguimos desde el amanecer en el páramo hasta los riscos donde anida.",
                "Las corrientes de aire caliente que suben por las laderas son su ascensor. Los guardaparques cuentan cada año las parejas que vuelven a los mismos nidos, y este invierno la cifra creció por primera vez en una década.",
                Paisaje, n); break;
            case 3: Articulo(c, f, "ENTREVISTA", "Valentina, la presentadora que sale del papel",
                "Grabada frente a un fondo verde, Valentina aparece sobre la página y nos cuenta cómo se hace un noticiero en realidad aumentada.",
                "«El truco está en la luz: si el verde es parejo, la cámara lo quita por completo y solo quedo yo sobre tu mesa», explica. Cada edición graba tres minutos que se reproducen sobre la revista impresa.",
                Estudio, n); break;
            case 4: Receta(c, f); break;
            case 5: Articulo(c, f, "CINE", "Estreno del mes: «La última estación»",
                "Un tren nocturno, una estación abandonada y una fotógrafa tras la imagen que su abuelo nunca terminó.",
                "La ópera prima de la directora bogotana se rodó en once noches entre Zipaquirá y Nemocón. Llega a las salas el próximo viernes y ya suma premios en dos festivales.",
                Cartel, n); break;
            case 6: Viajes(c, f); break;
            case 7: Contraportada(c, f); break;
            default: Creditos(c, f); break;
        }
        // Pages 1 to 6 get the footer; the cover, the back cover and the credits do not. It is
        // drawn after the page so that it lies on top.
        if (n is > 0 and < 7) Folio(c, f, n);
        c.Flush();
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Jpeg, 88);
        return data.ToArray();
    }

    private const float W = 768, H = 1024;

    /// <summary>
    /// Returns a new paint that the caller owns and has to dispose.
    /// </summary>
    private static SKPaint Pincel(SKColor color) => new() { Color = color, IsAntialias = true };

    /// <summary>
    /// The y value is the baseline of the text, not its top, and x is the left edge, centre or
    /// right edge depending on the alignment.
    /// </summary>
    private static void Texto(SKCanvas c, string texto, float x, float y, SKTypeface t, float tam, SKColor color, SKTextAlign alin = SKTextAlign.Left)
    {
        using var font = new SKFont(t, tam);
        using var p = Pincel(color);
        c.DrawText(texto, x, y, alin, font, p);
    }

    /// <summary>Word-wrapped text in a column; returns the height used.</summary>
    private static float Parrafo(SKCanvas c, string texto, SKRect col, SKTypeface t, float tam, SKColor color, float interlineado = 1.35f)
    {
        using var font = new SKFont(t, tam);
        using var p = Pincel(color);
        // Drawing works from the baseline, so the first line starts one text size below the
        // column's top to keep its letters inside.
        var y = col.Top + tam;
        var linea = new StringBuilder();
        foreach (var palabra in texto.Split(' '))
        {
            var prueba = linea.Length == 0 ? palabra : linea + " " + palabra;
            // Words are added until the line would be too wide, then the line without the new word
            // is drawn. The length check lets a single word wider than the column stand on its own
            // line and stick out, instead of drawing an empty line before it.
            if (font.MeasureText(prueba) > col.Width && linea.Length > 0)
            {
                // Lines whose baseline falls below the column are dropped without notice, so a
                // text that is too long ends early and does not run over what lies below.
                if (y > col.Bottom) return y - col.Top;
                c.DrawText(linea.ToString(), col.Left, y, font, p);
                y += tam * interlineado;
                linea.Clear().Append(palabra);
            }
            else
            {
                linea.Clear().Append(prueba);
            }
        }
        if (linea.Length > 0 && y <= col.Bottom) c.DrawText(linea.ToString(), col.Left, y, font, p);
        // Measures from the column's top to the last baseline, without the descenders. At size 44
        // and spacing 1.12 one line returns 44 and two return 93.28, so callers add their own gap.
        return y - col.Top;
    }

    /// <summary>
    /// Occupies the strip from H - 46 downwards. Body columns on the numbered pages end at H - 70
    /// or above, to stay clear of it.
    /// </summary>
    private static void Folio(SKCanvas c, Fuentes f, int n)
    {
        using var p = Pincel(new SKColor(200, 60, 50));
        c.DrawRect(40, H - 46, W - 80, 2, p);
        Texto(c, "REVISTA ZENTROVA · DICIEMBRE", 40, H - 20, f.Sans, 16, new SKColor(90, 90, 90));
        Texto(c, n.ToString(CultureInfo.InvariantCulture), W - 40, H - 20, f.SansNegrita, 18, new SKColor(40, 40, 40), SKTextAlign.Right);
    }

    /// <summary>The video frame of a page with a video: its poster, a play sign and a caption.</summary>
    private static SKRect ZonaVideo() => new(VideoX * W, (1 - VideoY - VideoAlto) * H, (VideoX + VideoAncho) * W, (1 - VideoY) * H);

    private static void MarcoVideo(SKCanvas c, Fuentes f, Action<SKCanvas, SKRect> poster, string leyenda)
    {
        // The constants count from the lower-left corner and Skia from the top, hence the flipped
        // y. The frame spans x 76.8 to 691.2 and y 248.3 to 593.9, that is 614.4 by 345.6, exactly
        // 16:9 like the videos.
        var r = ZonaVideo();
        c.Save();
        // The posters draw past the frame on purpose in places, and the clip cuts that off.
        // Restore lifts it again, or the border and the caption would be cut too.
        c.ClipRect(r);
        poster(c, r);
        c.Restore();
        using (var borde = new SKPaint { Color = new SKColor(30, 30, 30), IsStroke = true, StrokeWidth = 6, IsAntialias = true })
            c.DrawRect(r, borde);
        using (var disco = Pincel(new SKColor(0, 0, 0, 150))) c.DrawCircle(r.MidX, r.MidY, 48, disco);
        using (var flecha = Pincel(SKColors.White))
        using (var tri = new SKPath())
        {
            // The tip lies farther from the centre than the back edge, 28 against 16, which puts
            // the triangle's centre of mass within 2 units of the disc's middle.
            tri.MoveTo(r.MidX - 16, r.MidY - 26);
            tri.LineTo(r.MidX + 28, r.MidY);
            tri.LineTo(r.MidX - 16, r.MidY + 26);
            tri.Close();
            c.DrawPath(tri, flecha);
        }
        Texto(c, leyenda, r.Left, r.Bottom + 28, f.Sans, 19, new SKColor(110, 110, 110));
    }

    /// <summary>
    /// Lays out an article from top to bottom: section band, title, lead, video frame, then two
    /// text columns. The page number selects the video and the second column's text.
    /// </summary>
    private static void Articulo(SKCanvas c, Fuentes f, string seccion, string titulo, string entrada, string cuerpo,
        Action<SKCanvas, SKRect> poster, int n)
    {
        using (var banda = Pincel(new SKColor(200, 60, 50))) c.DrawRect(40, 40, 190, 36, banda);
        Texto(c, seccion, 52, 66, f.SansNegrita, 20, SKColors.White);
        var alto = Parrafo(c, titulo, new SKRect(40, 90, W - 40, 240), f.SerifNegrita, 44, new SKColor(25, 25, 30), 1.12f);
        // Starts below the title however many lines it took, and ends at 239.8, above the video
        // frame at 248.3. A longer title therefore leaves room for fewer lines here.
        Parrafo(c, entrada, new SKRect(40, 100 + alto, W - 40, 0.24f * H - 6), f.Sans, 19, new SKColor(70, 70, 75), 1.3f);
        // First throws when the page has no entry in Videos. The caption tests full screen before
        // chroma, so a video with both flags gets the full-screen wording.
        var video = Videos.First(v => v.Pagina == n);
        MarcoVideo(c, f, poster, video.PantallaCompleta ? "Video en pantalla completa: toca «Ampliar» para verlo" : video.Croma
            ? "Valentina aparece sobre la página: toca «Ver»" : "Video en la página: toca «Ver» para reproducirlo");
        // This is 634.9, just under the caption's baseline at 621.9. Moving the video frame means
        // moving this too.
        var top = 0.62f * H;
        // Margins of 40 and a gap of 30 leave 329 for each column: x 40 to 369 and 399 to 728.
        var mitad = (W - 80 - 30) / 2;
        Parrafo(c, cuerpo, new SKRect(40, top, 40 + mitad, H - 70), f.Serif, 20, new SKColor(35, 35, 40));
        Parrafo(c, Relleno(n), new SKRect(70 + mitad, top, W - 40, H - 70), f.Serif, 20, new SKColor(35, 35, 40));
    }

    /// <summary>
    /// Gives the text of an article's second column. The fallback is the text for the film on page
    /// 5, so a new article page needs a case of its own.
    /// </summary>
    private static string Relleno(int n) => n switch
    {
        2 => "Para verlos, la mejor hora es media mañana, cuando el sol calienta la roca. Lleva abrigo, binoculares y paciencia: el cóndor llega sin avisar y se va de la misma manera.",
        3 => "Detrás de cámaras hay un equipo de cuatro personas: guion, luces, sonido y edición. Escanea la página y pruébalo tú mismo con el botón de la derecha.",
        _ => "La banda sonora, compuesta con instrumentos de cuerda andinos, acompaña cada estación del viaje. Duración: 96 minutos. Apta para mayores de 12 años.",
    };

    // ---- illustrations ----

    private static void Paisaje(SKCanvas c, SKRect r)
    {
        using (var cielo = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom),
                   [new SKColor(255, 190, 120), new SKColor(120, 170, 220)], SKShaderTileMode.Clamp) })
            c.DrawRect(r, cielo);
        using (var sol = Pincel(new SKColor(255, 230, 160))) c.DrawCircle(r.Left + r.Width * 0.75f, r.Top + r.Height * 0.35f, r.Height * 0.12f, sol);
        // The pale far range goes first so that the darker near one overlaps it.
        Montanas(c, r, new SKColor(90, 110, 140), 0.45f, 3);
        Montanas(c, r, new SKColor(50, 80, 70), 0.7f, 5);
        using var ave = Pincel(new SKColor(25, 25, 30));
        for (var i = 0; i < 3; i++)
        {
            // The birds are placed by fractions of the area, but their wings have a fixed span of
            // 60 units, so they are equally large on the full-page cover and in the small poster.
            var x = r.Left + r.Width * (0.2f + 0.18f * i);
            var y = r.Top + r.Height * (0.25f + 0.08f * (i % 2));
            using var path = new SKPath();
            path.MoveTo(x - 30, y + 6);
            path.QuadTo(x - 12, y - 10, x, y + 2);
            path.QuadTo(x + 12, y - 10, x + 30, y + 6);
            path.QuadTo(x, y - 2, x - 30, y + 6);
            c.DrawPath(path, ave);
        }
    }

    /// <summary>
    /// Fills a zigzag with picos peaks across the area. Even points are valleys and odd points are
    /// peaks, so picos = 3 gives 7 points. It must be at least 1, because the horizontal step
    /// divides by it.
    /// </summary>
    private static void Montanas(SKCanvas c, SKRect r, SKColor color, float base_, int picos)
    {
        using var p = Pincel(color);
        using var path = new SKPath();
        path.MoveTo(r.Left, r.Bottom);
        for (var i = 0; i <= picos * 2; i++)
        {
            var x = r.Left + r.Width * i / (picos * 2f);
            // y grows downwards, so a smaller fraction is higher. With base_ 0.45 the valleys lie
            // at 0.55 and the three peaks at 0.25, 0.20 and 0.30; the remainder by 3 varies their
            // height.
            var y = r.Top + r.Height * (i % 2 == 1 ? base_ - 0.25f + 0.05f * (i % 3) : base_ + 0.1f);
            path.LineTo(x, y);
        }
        path.LineTo(r.Right, r.Bottom);
        path.Close();
        c.DrawPath(path, p);
    }

    /// <summary>A news set; the chroma-keyed presenter stands in front of it, so the page prints only her outline.</summary>
    private static void Estudio(SKCanvas c, SKRect r)
    {
        using (var fondo = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom),
                   [new SKColor(20, 60, 120), new SKColor(60, 130, 190)], SKShaderTileMode.Clamp) })
            c.DrawRect(r, fondo);
        using var rejilla = new SKPaint { Color = new SKColor(255, 255, 255, 40), StrokeWidth = 2, IsStroke = true };
        for (var x = r.Left; x < r.Right; x += 40) c.DrawLine(x, r.Top, x, r.Bottom, rejilla);
        using (var pantalla = Pincel(new SKColor(10, 20, 40)))
            c.DrawRoundRect(new SKRect(r.Left + r.Width * 0.62f, r.Top + r.Height * 0.12f, r.Right - r.Width * 0.05f, r.Top + r.Height * 0.5f), 8, 8, pantalla);
        using (var logo = Pincel(new SKColor(30, 200, 185))) c.DrawCircle(r.Left + r.Width * 0.765f, r.Top + r.Height * 0.31f, r.Height * 0.1f, logo);
        using (var mesa = Pincel(new SKColor(235, 235, 240)))
            c.DrawRect(r.Left + r.Width * 0.1f, r.Bottom - r.Height * 0.22f, r.Width * 0.8f, r.Height * 0.22f, mesa);
        using var silueta = new SKPaint { Color = new SKColor(255, 255, 255, 150), IsStroke = true, StrokeWidth = 3, IsAntialias = true,
            PathEffect = SKPathEffect.CreateDash([10, 8], 0) };
        c.DrawCircle(r.MidX, r.Top + r.Height * 0.38f, r.Height * 0.14f, silueta);
        // The oval reaches 0.3 of the height below the frame, so the clip in MarcoVideo leaves its
        // upper part showing as shoulders.
        c.DrawOval(new SKRect(r.MidX - r.Width * 0.12f, r.Top + r.Height * 0.52f, r.MidX + r.Width * 0.12f, r.Bottom + r.Height * 0.3f), silueta);
    }

    private static void Cartel(SKCanvas c, SKRect r)
    {
        using (var noche = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom),
                   [new SKColor(20, 25, 60), new SKColor(70, 40, 90)], SKShaderTileMode.Clamp) })
            c.DrawRect(r, noche);
        using var luna = Pincel(new SKColor(240, 235, 210));
        c.DrawCircle(r.Left + r.Width * 0.2f, r.Top + r.Height * 0.25f, r.Height * 0.1f, luna);
        using var via = new SKPaint { Color = new SKColor(180, 170, 160), StrokeWidth = 4, IsStroke = true, IsAntialias = true };
        c.DrawLine(r.Left, r.Bottom - r.Height * 0.15f, r.Right, r.Bottom - r.Height * 0.15f, via);
        using var tren = Pincel(new SKColor(15, 15, 20));
        // Runs 20 units past the right edge, where MarcoVideo's clip hides the rounded end and the
        // train seems to continue out of the picture.
        c.DrawRoundRect(new SKRect(r.Left + r.Width * 0.35f, r.Bottom - r.Height * 0.42f, r.Right + 20, r.Bottom - r.Height * 0.17f), 14, 14, tren);
        using var ventana = Pincel(new SKColor(255, 210, 110));
        // The five windows start at 0.40, 0.51, 0.62, 0.73 and 0.84 of the width, and the last
        // ends at 0.91, inside the frame.
        for (var i = 0; i < 5; i++)
            c.DrawRect(r.Left + r.Width * (0.4f + 0.11f * i), r.Bottom - r.Height * 0.37f, r.Width * 0.07f, r.Height * 0.08f, ventana);
    }

    // ---- the other pages ----

    private static void Portada(SKCanvas c, Fuentes f)
    {
        Paisaje(c, new SKRect(0, 0, W, H));
        // The gradient begins at 55% of the height and Clamp keeps everything above it fully
        // transparent. It darkens the lower part so that the white headlines stay readable, and so
        // must come before them.
        using (var velo = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, H * 0.55f), new SKPoint(0, H),
                   [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 190)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, W, H, velo);
        using (var banda = Pincel(new SKColor(200, 60, 50))) c.DrawRect(0, 0, W, 150, banda);
        Texto(c, "ZENTROVA", W / 2, 118, f.SerifNegrita, 112, SKColors.White, SKTextAlign.Center);
        Texto(c, "LA REVISTA QUE COBRA VIDA · DICIEMBRE 2026 · Nº 12", W / 2, 186, f.SansNegrita, 20, new SKColor(40, 40, 50), SKTextAlign.Center);
        Texto(c, "Cóndores", 40, H - 250, f.SerifNegrita, 78, SKColors.White);
        Texto(c, "sobre los Andes", 40, H - 180, f.SerifNegrita, 56, SKColors.White);
        Texto(c, "Entrevista con Valentina · Arepas de choclo · Cartagena", 40, H - 120, f.Sans, 24, new SKColor(240, 240, 240));
        using var pastilla = Pincel(new SKColor(255, 210, 60));
        c.DrawCircle(W - 120, 300, 78, pastilla);
        Texto(c, "¡Con", W - 120, 290, f.SansNegrita, 26, new SKColor(40, 30, 10), SKTextAlign.Center);
        Texto(c, "videos!", W - 120, 322, f.SansNegrita, 26, new SKColor(40, 30, 10), SKTextAlign.Center);
        Texto(c, "Pasa la página con las flechas", 40, H - 50, f.Sans, 22, new SKColor(220, 220, 220));
    }

    /// <summary>
    /// The numbers and titles are typed by hand and have to follow the cases in Dibujar when pages
    /// move.
    /// </summary>
    private static void Indice(SKCanvas c, Fuentes f)
    {
        Texto(c, "En este número", 40, 110, f.SerifNegrita, 52, new SKColor(25, 25, 30));
        using (var linea = Pincel(new SKColor(200, 60, 50))) c.DrawRect(40, 130, 120, 6, linea);
        (string pag, string titulo, string nota)[] filas =
        [
            ("2", "Cóndores sobre los Andes", "Naturaleza · con video"),
            ("3", "Valentina, la presentadora que sale del papel", "Entrevista · video con fondo recortado"),
            ("4", "Arepas de choclo con queso", "Cocina · receta paso a paso"),
            ("5", "Estreno: «La última estación»", "Cine · tráiler en pantalla completa"),
            ("6", "Cartagena en tres días", "Viajes · mapa y consejos"),
            ("7", "Escanea y descubre", "Zentrova"),
        ];
        var y = 220f;
        foreach (var (pag, titulo, nota) in filas)
        {
            Texto(c, pag, 40, y + 30, f.SerifNegrita, 64, new SKColor(200, 60, 50));
            // The height used places the note under the title: a title of one line puts it at y +
            // 54, one of two lines at y + 84.8. Rows are 118 apart, which leaves room for both.
            var usado = Parrafo(c, titulo, new SKRect(130, y - 8, W - 40, y + 70), f.SerifNegrita, 28, new SKColor(30, 30, 35), 1.1f);
            Texto(c, nota, 130, y + usado + 26, f.Sans, 20, new SKColor(110, 110, 115));
            y += 118;
        }
        Parrafo(c, "Toca «Páginas» para saltar a cualquier página o «Ver página» para leerla en grande.",
            new SKRect(40, H - 150, W - 40, H - 60), f.Sans, 21, new SKColor(80, 80, 85));
    }

    private static void Receta(SKCanvas c, Fuentes f)
    {
        using (var banda = Pincel(new SKColor(230, 150, 40))) c.DrawRect(40, 40, 150, 36, banda);
        Texto(c, "COCINA", 52, 66, f.SansNegrita, 20, SKColors.White);
        Parrafo(c, "Arepas de choclo con queso", new SKRect(40, 90, W - 40, 240), f.SerifNegrita, 46, new SKColor(25, 25, 30), 1.1f);
        var foto = new SKRect(40, 220, W - 40, 520);
        using (var mesa = Pincel(new SKColor(160, 110, 70))) c.DrawRect(foto, mesa);
        using (var plato = Pincel(new SKColor(245, 245, 240))) c.DrawOval(foto.MidX, foto.MidY, 220, 120, plato);
        using var arepa = Pincel(new SKColor(240, 190, 70));
        using var tostado = Pincel(new SKColor(200, 130, 40));
        // Each arepa is a dark oval with a smaller light one on top, shifted up by 4. That leaves
        // a toasted rim of 10 units below, 6 at the sides and 2 above.
        foreach (var (dx, dy) in new[] { (-90f, -10f), (60f, -30f), (20f, 40f) })
        {
            c.DrawOval(foto.MidX + dx, foto.MidY + dy, 80, 46, tostado);
            c.DrawOval(foto.MidX + dx, foto.MidY + dy - 4, 74, 40, arepa);
        }
        using (var queso = Pincel(new SKColor(250, 245, 220))) c.DrawRect(foto.MidX + 120, foto.MidY + 30, 70, 40, queso);
        Texto(c, "Ingredientes (4 personas)", 40, 580, f.SansNegrita, 26, new SKColor(30, 30, 35));
        var y = 620f;
        foreach (var item in new[] { "4 mazorcas tiernas desgranadas", "2 cucharadas de azúcar", "1 cucharadita de sal", "3 cucharadas de mantequilla", "200 g de queso campesino" })
        {
            Texto(c, "• " + item, 50, y, f.Serif, 22, new SKColor(40, 40, 45));
            // Five ingredients take y from 620 to 790, and the method's text starts 10 below that,
            // so adding an ingredient pushes it down and shortens its space.
            y += 34;
        }
        Parrafo(c, "Licúa el maíz con el azúcar y la sal hasta lograr una masa espesa. Cocina porciones en un sartén con mantequilla, a fuego medio, tres minutos por lado. Sirve con una tajada de queso encima.",
            new SKRect(40, y + 10, W - 40, H - 70), f.Serif, 21, new SKColor(35, 35, 40));
    }

    private static void Viajes(SKCanvas c, Fuentes f)
    {
        using (var banda = Pincel(new SKColor(40, 120, 200))) c.DrawRect(40, 40, 150, 36, banda);
        Texto(c, "VIAJES", 52, 66, f.SansNegrita, 20, SKColors.White);
        Parrafo(c, "Cartagena en tres días", new SKRect(40, 90, W - 40, 200), f.SerifNegrita, 48, new SKColor(25, 25, 30), 1.1f);
        var foto = new SKRect(40, 170, W - 40, 520);
        using (var cielo = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, foto.Top), new SKPoint(0, foto.Bottom),
                   [new SKColor(120, 200, 240), new SKColor(250, 220, 170)], SKShaderTileMode.Clamp) })
            c.DrawRect(foto, cielo);
        using (var mar = Pincel(new SKColor(30, 130, 170))) c.DrawRect(foto.Left, foto.Bottom - 90, foto.Width, 90, mar);
        var colores = new[] { new SKColor(240, 180, 60), new SKColor(220, 90, 80), new SKColor(90, 170, 120), new SKColor(200, 120, 190), new SKColor(250, 240, 220) };
        for (var i = 0; i < 8; i++)
        {
            using var casa = Pincel(colores[i % colores.Length]);
            var x = foto.Left + 10 + i * 84;
            // The product modulo 70 varies the heights without a random source, so the street
            // looks the same on every run: the first four houses measure 120, 157, 124 and 161.
            var alto = 120 + (i * 37 % 70);
            // The houses stand on the top edge of the sea strip, which is 90 high. Eight of them
            // at steps of 84 run from x 50 to 714, inside the photo's right edge at 728.
            c.DrawRect(x, foto.Bottom - 90 - alto, 76, alto, casa);
            using var ventana = Pincel(new SKColor(60, 50, 45));
            c.DrawRect(x + 14, foto.Bottom - 90 - alto + 24, 16, 26, ventana);
            c.DrawRect(x + 46, foto.Bottom - 90 - alto + 24, 16, 26, ventana);
        }
        var col = (W - 110) / 2;
        Parrafo(c, "Día 1: camina por la ciudad amurallada al atardecer, cuando las calles se llenan de música y los balcones de flores. Día 2: lancha a las islas del Rosario, con almuerzo de pescado frito y arroz con coco.",
            new SKRect(40, 560, 40 + col, H - 70), f.Serif, 21, new SKColor(35, 35, 40));
        Parrafo(c, "Día 3: el castillo de San Felipe temprano, antes del calor, y una limonada de coco en Getsemaní. Consejo: lleva sombrero, agua y efectivo para los vendedores de la playa.",
            new SKRect(70 + col, 560, W - 40, H - 70), f.Serif, 21, new SKColor(35, 35, 40));
    }

    private static void Contraportada(SKCanvas c, Fuentes f)
    {
        using (var fondo = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(W, H),
                   [new SKColor(20, 120, 115), new SKColor(15, 40, 60)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, W, H, fondo);
        using var anillo = new SKPaint { Color = new SKColor(255, 255, 255, 60), IsStroke = true, StrokeWidth = 18, IsAntialias = true };
        // The rings have radii of 90, 150, 210 and 270. With a stroke of 18 the innermost begins
        // at 81, just outside the button's radius of 80.
        for (var i = 0; i < 4; i++) c.DrawCircle(W / 2, 420, 90 + i * 60, anillo);
        using (var boton = Pincel(new SKColor(30, 200, 185))) c.DrawCircle(W / 2, 420, 80, boton);
        Texto(c, "Escanea", W / 2, 412, f.SansNegrita, 30, SKColors.White, SKTextAlign.Center);
        Texto(c, "y descubre", W / 2, 448, f.SansNegrita, 24, SKColors.White, SKTextAlign.Center);
        Texto(c, "Cada página de esta revista", W / 2, 760, f.Serif, 34, SKColors.White, SKTextAlign.Center);
        Texto(c, "esconde algo más.", W / 2, 806, f.Serif, 34, SKColors.White, SKTextAlign.Center);
        Texto(c, "ZENTROVA · realidad aumentada en español", W / 2, H - 60, f.Sans, 22, new SKColor(200, 230, 225), SKTextAlign.Center);
    }

    /// <summary>
    /// Drawn for page 8 through the default case of Dibujar, and without the footer.
    /// </summary>
    private static void Creditos(SKCanvas c, Fuentes f)
    {
        Texto(c, "Créditos", 40, 110, f.SerifNegrita, 52, new SKColor(25, 25, 30));
        Parrafo(c, "Dirección: Laura Méndez. Edición: Andrés Rojas. Fotografía e ilustración: equipo Zentrova. Esta página queda fuera del libro: la revista tiene un número impar de páginas.",
            new SKRect(40, 150, W - 40, H - 80), f.Serif, 24, new SKColor(40, 40, 45));
    }
}
