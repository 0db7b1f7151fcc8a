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

    private static readonly (string Channel, string Title, string User, string Voice)[] Stories =
    [
        (DemoIds.CineDeBolsillo, "Detrás de cámaras", "equipo_cine", "Detrás de cámaras: así preparamos cada escena del corto."),
        (DemoIds.CineDeBolsillo, "Estreno del viernes", "equipo_cine", "Este viernes estrenamos. ¡Te esperamos en la sala!"),
        (DemoIds.CineDeBolsillo, "Entrevista al director", "prensa", "El director nos cuenta cómo nació la historia."),
        (DemoIds.Dinosaurio3D, "Así se hizo el Rex", "estudio3d", "Así modelamos al Rex, hueso por hueso."),
        (DemoIds.Dinosaurio3D, "El rugido del Rex", "estudio3d", "¿Sabías que el Rex tenía un oído muy fino?"),
        (DemoIds.Dinosaurio3D, "Visita al museo", "museo_natural", "Ven al museo y mira el esqueleto de cerca."),
        (DemoIds.PresentadoraVirtual, "Saludo de bienvenida", "presentadora", "¡Hola! Bienvenidos a Zentrova."),
    ];

    public void Contribute(DemoContext ctx)
    {
        using var conn = ctx.Db.Open();
        var n = new Dictionary<string, int>();
        foreach (var (channel, title, user, voice) in Stories)
        {
            if (!ctx.Channels.ContainsKey(channel)) continue;
            var k = n[channel] = n.GetValueOrDefault(channel) + 1;
            var file = $"Videos/{channel}/historia_{k}.mp4";
            var size = ctx.Quick ? new Size(90, 160) : new Size(360, 640);
            var frames = ctx.Quick ? 8 : 192;
            DemoVideo.WriteVideo(ctx.ContentPath(file), size, frames, 24, title, DemoContext.RandomFor(file), false, false);
            DemoSonido.Sonorizar(ctx.Report, ctx.ContentPath(file), frames / 24.0, DemoContext.RandomFor(file + ".sonido"), ctx.Quick ? null : voice);
            using var preview = MarkerArt.Draw(DemoContext.RandomFor(file + ".jpg").Next(), title, 270, 480);
            ctx.WriteJpeg($"Videos/{channel}/historia_{k}.jpg", preview);
            if (k == 1) conn.Execute("DELETE FROM stories WHERE canal = @channel", new { channel });
            conn.Execute("INSERT INTO stories(canal, usuario, archivo, nombre) VALUES (@channel, @user, @file, @title)", new { channel, user, file, title });
        }
    }
}
