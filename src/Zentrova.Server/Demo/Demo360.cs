/*
 * Fills the category-11 demo channels with panoramas and the rows that link them. Contribute first
 * draws one wide picture per channel and scales it down into the file tree, then replaces that
 * channel's rows in items360. Both passes share one channel list, and the rows name the thumbnails
 * that the first pass writes.
 */
using Dapper;
using OpenCvSharp;

namespace Zentrova.Server.Demo;

/// <summary>360 images at every size the VR view asks for (a mountain lookout and a colonial square), the related 360 items and their thumbnails.</summary>
internal sealed class Demo360 : IDemoContributor
{
    public string Name => "360";

    public int Order => 10;

    private static readonly (string Suffix, int Width)[] Sizes = [("_mini.jpg", 512), ("_1024.jpg", 1024), ("_2048.jpg", 2048), ("_4096.jpg", 4096)];

    public void Contribute(DemoContext ctx)
    {
        var channels = ctx.OfCategory(11).ToList();
        foreach (var c in channels)
        {
            var rng = DemoContext.RandomFor("360" + c.Id);
            var ancho = ctx.Quick ? 512 : 4096;
            using var full = c.Id == DemoIds.PlazaColonial ? Panoramas360.Plaza(ancho, rng) : Panoramas360.Mirador(ancho, rng);
            foreach (var (suffix, width) in Sizes)
            {
                using var scaled = new Mat();
                // In quick mode the source is 512 wide and all four files come out 256 x 128,
                // whatever width their suffix names.
                var w = ctx.Quick ? Math.Min(width, 256) : width;
                Cv2.Resize(full, scaled, new Size(w, w / 2), 0, 0, InterpolationFlags.Area);
                ctx.WriteJpeg($"filestream/{c.Id}/{c.Id}{suffix}", scaled, 88);
            }
            using var thumb = new Mat();
            Cv2.Resize(full, thumb, new Size(256, 128), 0, 0, InterpolationFlags.Area);
            ctx.WriteJpeg($"iconos/360/{c.Id}.jpg", thumb);
        }

        var video = ctx.OfCategory(12).FirstOrDefault();
        using var conn = ctx.Db.Open();
        foreach (var c in channels)
        {
            // Old rows go first, so a second run replaces a channel's items instead of duplicating
            // them.
            conn.Execute("DELETE FROM items360 WHERE canalname = @id", new { id = c.Id });
            var other = channels.FirstOrDefault(o => o.Id != c.Id);
            // Rotations are quaternions as x,y,z,w: 0.3826834 and 0.9238795 are the sine and
            // cosine of 22.5°, a 45° turn about Y. The picture's path travels in tipo, which is
            // why that field goes through TreeAddress below.
            var items = new List<(string rot1, string rot2, string escala, string link, string tipo, string nombre)>
            {
                ("0,0.3826834,0,0.9238795", "1,1,1", "https://es.wikipedia.org/wiki/Fotograf%C3%ADa_esf%C3%A9rica", "1", $"iconos/360/{c.Id}.jpg", "Más información"),
            };
            if (other is not null) items.Add(("0,0,0,1", "1,1,1", other.Id, "0", $"iconos/360/{other.Id}.jpg", other.Name));
            if (video is not null) items.Add(("0,-0.3826834,0,0.9238795", "1,1,1", video.Id, "2", $"iconos/360/{c.Id}.jpg", video.Name));
            foreach (var i in items)
                conn.Execute("INSERT INTO items360(canalname, rot1, rot2, escala, link, tipo, nombre) VALUES (@canal, @rot1, @rot2, @escala, @link, @tipo, @nombre)",
                    new { canal = c.Id, i.rot1, i.rot2, i.escala, i.link, tipo = DemoContext.TreeAddress(i.tipo), i.nombre });
        }
    }
}
