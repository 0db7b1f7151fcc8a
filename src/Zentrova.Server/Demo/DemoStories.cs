using Dapper;
using OpenCvSharp;

namespace Zentrova.Server.Demo;

/// <summary>Channel stories: short videos with their preview pictures beside them under /zentrova/Videos/.</summary>
internal sealed class DemoStories : IDemoContributor
{
    public string Name => "historias";

    public int Order => 20;

    private static readonly (string Channel, string Title, string User)[] Stories =
    [
        (DemoIds.CineDeBolsillo, "Detrás de cámaras", "equipo_cine"),
        (DemoIds.CineDeBolsillo, "Estreno del viernes", "equipo_cine"),
        (DemoIds.CineDeBolsillo, "Entrevista al director", "prensa"),
        (DemoIds.Dinosaurio3D, "Así se hizo el Rex", "estudio3d"),
        (DemoIds.PresentadoraVirtual, "Saludo de bienvenida", "presentadora"),
    ];

    public void Contribute(DemoContext ctx)
    {
        using var conn = ctx.Db.Open();
        var n = new Dictionary<string, int>();
        foreach (var (channel, title, user) in Stories)
        {
            if (!ctx.Channels.ContainsKey(channel)) continue;
            var k = n[channel] = n.GetValueOrDefault(channel) + 1;
            var file = $"Videos/{channel}/historia_{k}.mp4";
            var size = ctx.Quick ? new Size(90, 160) : new Size(360, 640);
            DemoVideo.WriteVideo(ctx.ContentPath(file), size, ctx.Quick ? 8 : 96, 24, title, DemoContext.RandomFor(file), false, false);
            using var preview = MarkerArt.Draw(DemoContext.RandomFor(file + ".jpg").Next(), title, 270, 480);
            ctx.WriteJpeg($"Videos/{channel}/historia_{k}.jpg", preview);
            if (k == 1) conn.Execute("DELETE FROM stories WHERE canal = @channel", new { channel });
            conn.Execute("INSERT INTO stories(canal, usuario, archivo, nombre) VALUES (@channel, @user, @file, @title)", new { channel, user, file, title });
        }
    }
}
