/*
 * Checks that a coloured page seen at a tilt comes back as a flat picture with the right colours,
 * and what happens when the page leaves the view. PaginaColoreada paints the demo page with the
 * Colores table, the harness shows that page to the camera, and the capture's output is compared
 * with the same table. The later steps reuse the running capture, first for its out and back
 * events and then for the lost page, so their order matters.
 */
using OpenCvSharp;
using Zentrova.App.Content;
using Zentrova.App.Tests.Harness;
using Zentrova.Server.Demo;
using Zentrova.Vision.Feeds;
using static Zentrova.App.Tests.Tracking.Seguimiento;

namespace Zentrova.App.Tests.Tracking;

[Collection(ColeccionServidor.Nombre)]
public class ColoreoCapturaTests(ServidorDePrueba servidor)
{
    /// <summary>What the user paints in each region (BGR): every region its own colour.</summary>
    private static readonly Dictionary<string, Scalar> Colores = new()
    {
        ["cola"] = new Scalar(0, 200, 255),
        ["cuerpo"] = new Scalar(40, 40, 210),
        ["ala"] = new Scalar(60, 170, 60),
        ["cabeza"] = new Scalar(210, 120, 30),
        ["petalo0"] = new Scalar(180, 60, 200),
        ["centro"] = new Scalar(30, 140, 240),
    };

    /// <summary>The demo page as printed, coloured region by region like a paint bucket does.</summary>
    private static async Task<(Mat Pagina, byte[] Png)> PaginaColoreada(ServidorDePrueba servidor)
    {
        using var marcador = Cv2.ImDecode(await servidor.Marcador(DemoIds.ColoreaColibri), ImreadModes.Color);
        // The clone outlives the decoded picture, which is disposed on return; the caller owns the
        // returned Mat.
        var pagina = marcador.Clone();
        // Region points are in the page's own units; this turns them into pixels of the decoded
        // picture.
        var s = pagina.Cols / (double)LaminaColibri.Ancho;
        // The fill starts at each region's sample point and, with a fixed range, compares pixels
        // with that starting pixel and not with their neighbours. It stops where a channel differs
        // by more than 60, so a soft edge can't leak step by step. Regions without a colour stay
        // as printed.
        foreach (var r in LaminaColibri.Regiones)
            if (Colores.TryGetValue(r.Nombre, out var color))
                Cv2.FloodFill(pagina, new Point((int)(r.MuestraX * s), (int)(r.MuestraY * s)), color, out _, Scalar.All(60), Scalar.All(60), FloodFillFlags.FixedRange);
        return (pagina, pagina.ImEncode(".png"));
    }

    [Fact]
    public async Task A_coloured_page_tilted_30_degrees_is_worn_by_the_model_and_a_lost_page_keeps_the_last_capture()
    {
        var (pagina, png) = await PaginaColoreada(servidor);
        // The page is needed until the end for the debug picture, so this name exists just to
        // dispose it with the test.
        using var _ = pagina;
        using var app = servidor.Arrancar(png, o => o.CardPose = new CardPose(0.3, TiltDegrees: 30));
        Iniciar(app);
        app.Step(3);
        Escanear(app);
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 30), string.Join("\n", app.LogLines()));
        var refs = ReferenceManager.Of(app.World)!;
        var captura = refs.CameraPainting!.GetComponent<RegionCapture>()!;
        Assert.True(Esperar(app, () => app.World.FindObjectOfType<RC_Get_Texture>() is { TexturaAsignada: true } && captura.Capturas >= 3, 120),
            string.Join("\n", app.LogLines()));

        var salida = captura.Salida!;
        // A copy, so the samples below all come from one capture.
        var pixeles = salida.ReadbackData.ToArray();
        // When the variable is set, its value is the folder that receives the captured and the
        // painted page for comparison by eye.
        if (Environment.GetEnvironmentVariable("ZENTROVA_COLOREO_DEBUG") is { } dir)
        {
            using var m = Zentrova.Vision.Imaging.MatConvert.FromRgba(pixeles, salida.Width, salida.Height, bottomUp: true);
            Cv2.ImWrite(Path.Combine(dir, "captura.png"), m);
            Cv2.ImWrite(Path.Combine(dir, "lamina-coloreada.png"), pagina);
        }
        foreach (var r in LaminaColibri.Regiones)
        {
            if (!Colores.TryGetValue(r.Nombre, out var esperado)) continue;
            // The region's sample point on the page, in the output (bottom row first).
            var x = (int)(r.MuestraX / LaminaColibri.Ancho * salida.Width);
            // The output's rows run from the bottom up, so the row is mirrored: a point a quarter
            // of the way down a 1000-row output gives 1000 - 1 - 250 = 749.
            var y = salida.Height - 1 - (int)(r.MuestraY / LaminaColibri.Alto * salida.Height);
            double sr = 0, sg = 0, sb = 0;
            var n = 0;
            // Averages a 7 by 7 block, 49 pixels, to even out noise. The sample point has to lie
            // at least 3 pixels inside the output, or the index would run into another row or off
            // the array.
            for (var dy = -3; dy <= 3; dy++)
                for (var dx = -3; dx <= 3; dx++)
                {
                    var i = ((y + dy) * salida.Width + x + dx) * 4;
                    sr += pixeles[i];
                    sg += pixeles[i + 1];
                    sb += pixeles[i + 2];
                    n++;
                }
            // Scalars are BGR and the output is RGBA, hence Val2 against red and Val0 against
            // blue.
            Assert.True(Math.Abs(sr / n - esperado.Val2) < 10 && Math.Abs(sg / n - esperado.Val1) < 10 && Math.Abs(sb / n - esperado.Val0) < 10,
                $"{r.Nombre}: RGB ({sr / n:F0}, {sg / n:F0}, {sb / n:F0}) instead of ({esperado.Val2}, {esperado.Val1}, {esperado.Val0})");
        }

        // Slid partly out of the picture and back: each change is reported once.
        int fuera = 0, dentro = 0;
        captura.AlSalirDeImagen += () => fuera++;
        captura.AlVolverAImagen += () => dentro++;
        app.Camera.Pose = new CardPose(0.3, TiltDegrees: 30, OffsetX: 0.06);
        Assert.True(Esperar(app, () => fuera > 0, 30), string.Join("\n", app.LogLines("Coloreo")));
        // The extra half second gives a repeated event time to show up in the counter.
        app.RunFor(0.5f);
        app.Camera.Pose = new CardPose(0.3, TiltDegrees: 30);
        Assert.True(Esperar(app, () => dentro > 0, 30), string.Join("\n", app.LogLines("Coloreo")));
        app.RunFor(0.5f);
        Assert.Equal((1, 1), (fuera, dentro));

        // The page taken away mid-capture: a log line, and the model keeps what it wore.
        app.Camera.Pose = null;
        Assert.True(Esperar(app, () => app.LogContains("la lámina se perdió"), 30));
        // A capture of a frame taken before the loss may still be on its way.
        app.RunFor(0.5f);
        var capturas = captura.Capturas;
        var ultima = salida.ReadbackData.ToArray();
        app.RunFor(1f);
        Assert.Equal(capturas, captura.Capturas);
        Assert.Equal(ultima, salida.ReadbackData.ToArray());
        // Two blank buffers would also be equal, so the kept capture must hold something.
        Assert.Contains(ultima, b => b != 0);
    }
}
