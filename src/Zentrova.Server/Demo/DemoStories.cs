/*
 * Draws the vertical story clips of the demo channels and lists them in the stories table.
 * Contribute first writes two loading loops through Cargando, then walks the Stories array over
 * one open connection: it writes a clip, has sound put on that same file, saves a preview picture
 * and inserts the row. The channels must already be in ctx.Channels, so this has to run after the
 * contributor that defines them.
 */
using Dapper;
using OpenCvSharp;

namespace Zentrova.Server.Demo;

/// <summary>
/// Channel stories: short videos with music and a Spanish voice, their preview pictures beside them
/// under /zentrova/Videos/.
/// </summary>
internal sealed class DemoStories : IDemoContributor
{
    public string Name => "historias";

    public int Order => 20;

    /// <summary>
    /// The order of entries within a channel decides their file numbers: the third CineDeBolsillo
    /// entry becomes historia_3. Reordering them changes which clip a file name holds.
    /// </summary>
    private static readonly (string Channel, string Title, string User, string Voice, DemoEscenasHistoria.Escena Scene)[] Stories =
    [
        (DemoIds.CineDeBolsillo, "Detrás de cámaras", "equipo_cine", "Detrás de cámaras: así preparamos cada escena del corto.", DemoEscenasHistoria.Escena.Claqueta),
        (DemoIds.CineDeBolsillo, "Estreno del viernes", "equipo_cine", "Este viernes estrenamos. ¡Te esperamos en la sala!", DemoEscenasHistoria.Escena.Telon),
        (DemoIds.CineDeBolsillo, "Entrevista al director", "prensa", "El director nos cuenta cómo nació la historia.", DemoEscenasHistoria.Escena.Entrevista),
        (DemoIds.Dinosaurio3D, "Así se hizo el Rex", "estudio3d", "Así modelamos al Rex, hueso por hueso.", DemoEscenasHistoria.Escena.Esqueleto),
        (DemoIds.Dinosaurio3D, "El rugido del Rex", "estudio3d", "¿Sabías que el Rex tenía un oído muy fino?", DemoEscenasHistoria.Escena.Rugido),
        (DemoIds.Dinosaurio3D, "Visita al museo", "museo_natural", "Ven al museo y mira el esqueleto de cerca.", DemoEscenasHistoria.Escena.Museo),
        (DemoIds.PresentadoraVirtual, "Saludo de bienvenida", "presentadora", "¡Hola! Bienvenidos a Zentrova.", DemoEscenasHistoria.Escena.Saludo),
    ];

    public void Contribute(DemoContext ctx)
    {
        // The loops the story viewer plays while a story loads: a turning ring, two colourings.
        for (var k = 1; k <= 2; k++) Cargando(ctx.ContentPath($"Videos/cargando_{k}.mp4"), ctx.Quick, k);

        using var conn = ctx.Db.Open();
        var n = new Dictionary<string, int>();
        foreach (var (channel, title, user, voice, scene) in Stories)
        {
            if (!ctx.Channels.ContainsKey(channel)) continue;
            var k = n[channel] = n.GetValueOrDefault(channel) + 1;
            var file = $"Videos/{channel}/historia_{k}.mp4";
            var size = ctx.Quick ? new Size(90, 160) : new Size(360, 640);
            var frames = ctx.Quick ? 8 : 192;
            // The clip and the preview below ask for their random source with the same key and
            // draw the same scene, so the two should keep sharing it. 192 frames at 24 per second
            // last 8 seconds, the length handed to the sound step.
            DemoEscenasHistoria.Escribir(ctx.ContentPath(file), size, frames, 24, scene, DemoContext.RandomFor(file));
            DemoSonido.Sonorizar(ctx.Report, ctx.ContentPath(file), frames / 24.0, DemoContext.RandomFor(file + ".sonido"), ctx.Quick ? null : voice);
            using var preview = DemoEscenasHistoria.Fotograma(new Size(270, 480), scene, DemoContext.RandomFor(file), 2.0);
            ctx.WriteJpeg($"Videos/{channel}/historia_{k}.jpg", preview);
            // Old rows go just before the channel's first insert, so a repeated run replaces them.
            // Deleting at a later k would remove rows this loop has just added.
            if (k == 1) conn.Execute("DELETE FROM stories WHERE canal = @channel", new { channel });
            conn.Execute("INSERT INTO stories(canal, usuario, archivo, nombre) VALUES (@channel, @user, @file, @title)", new { channel, user, file, title });
        }
    }

    private static void Cargando(string path, bool quick, int variante)
    {
        var size = quick ? new Size(90, 160) : new Size(360, 640);
        var frames = quick ? 8 : 48;
        using var writer = new VideoWriter(path, FourCC.FromString(DemoVideo.FourCc), 24, size);
        if (!writer.IsOpened()) throw new InvalidOperationException($"no se puede escribir el video {path}");
        using var frame = new Mat(size, MatType.CV_8UC3);
        var fondo = variante == 1 ? new Scalar(30, 22, 12) : new Scalar(40, 16, 28);
        var acento = variante == 1 ? new Scalar(184, 199, 31) : new Scalar(90, 170, 250);
        var centro = new Point(size.Width / 2, size.Height / 2);
        var radio = size.Width / 5;
        for (var f = 0; f < frames; f++)
        {
            frame.SetTo(fondo);
            // Dividing by frames, not frames - 1, makes the loop seamless: frame 47 of 48 stands
            // at 352.5 degrees and the next one is frame 0 again.
            var giro = 360.0 * f / frames;
            Cv2.Ellipse(frame, centro, new Size(radio, radio), giro, 0, 270, acento, Math.Max(2, size.Width / 40), LineTypes.AntiAlias);
            for (var d = 0; d < 3; d++)
            {
                // One dot of three is bright for 8 frames: d = 0, then 2, then 1. That cycle takes
                // 24 frames, so it fits twice into 48.
                var brillo = (f / 8 + d) % 3 == 0 ? 255 : 110;
                Cv2.Circle(frame, new Point(centro.X + (d - 1) * size.Width / 10, centro.Y + radio * 2), Math.Max(2, size.Width / 60), Scalar.All(brillo), -1, LineTypes.AntiAlias);
            }
            writer.Write(frame);
        }
    }
}
