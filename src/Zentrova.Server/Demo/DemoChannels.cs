using System.Globalization;
using OpenCvSharp;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>The demo channels themselves: texts, counters, list flags, markers, icons and covers.</summary>
internal sealed class DemoChannels : IDemoContributor
{
    public string Name => "canales";

    public int Order => 0;

    private sealed record Def(string Id, int Category, string Name, string Slogan, string Description, bool Premium = false, bool Recommended = false, bool PhotoAr = false);

    private static readonly Def[] Defs =
    [
        new(DemoIds.Dinosaurio3D, 0, "Dinosaurio Rex 3D", "Un gigante sobre tu mesa", "Un tiranosaurio animado que puedes girar y acercar.", Premium: true, Recommended: true, PhotoAr: true),
        new(DemoIds.TallerCiencias, 0, "Taller de ciencias", "Responde y aprende", "Preguntas de ciencias para el salón de clase.", Recommended: true),
        new(DemoIds.CineDeBolsillo, 1, "Cine de bolsillo", "Tráileres sobre la tarjeta", "Cortos y tráileres que se reproducen sobre el marcador.", Premium: true),
        new(DemoIds.NoticiasAndinas, 1, "Noticias Andinas", "El resumen del día", "Las noticias de la región en un minuto."),
        new(DemoIds.CafeLaEsquina, 2, "Café La Esquina", "Llámanos y reserva", "Café de origen y repostería artesanal.", PhotoAr: true),
        new(DemoIds.GuiaSonora, 3, "Guía sonora del museo", "Escucha en español o en inglés", "Audioguía de la sala de arte precolombino.", Premium: true),
        new(DemoIds.NocheParamo, 4, "La noche en el páramo", "Ficha técnica de la obra", "Óleo sobre lienzo con su ficha y galería.", Recommended: true),
        new(DemoIds.ColeccionFauna, 5, "Colección Fauna", "Cartas coleccionables", "Animales de Colombia para coleccionar."),
        new(DemoIds.RevistaZentrova, 10, "Revista Zentrova", "Edición de diciembre", "La revista que cobra vida página a página.", Premium: true),
        new(DemoIds.MiradorAndino, 11, "Mirador andino 360", "Mira a tu alrededor", "Una vista de montaña en 360 grados.", PhotoAr: true),
        new(DemoIds.PlazaColonial, 11, "Plaza colonial 360", "Recorre la plaza", "La plaza principal vista en 360 grados."),
        new(DemoIds.Cascada360, 12, "Cascada 360", "Video inmersivo", "Un video de 360 grados junto a la cascada.", Recommended: true),
        new(DemoIds.ColoreaColibri, 13, "Colorea el colibrí", "Tu dibujo cobra vida", "Colorea la lámina y mira tu colibrí en 3D."),
        new(DemoIds.MascaraJaguar, 14, "Máscara de jaguar", "Ponte la máscara", "Una máscara de jaguar que sigue tu cara.", PhotoAr: true),
        new(DemoIds.PresentadoraVirtual, 15, "Presentadora virtual", "Con el fondo verde recortado", "Una presentadora que aparece sobre tu mesa.", Premium: true, Recommended: true),
    ];

    public void Contribute(DemoContext ctx)
    {
        var rng = DemoContext.RandomFor(Name);
        var baseDate = new DateTime(2026, 10, 1, 12, 0, 0, DateTimeKind.Utc);
        var size = ctx.Quick ? (w: 640, h: 480) : (w: 800, h: 600);
        for (var i = 0; i < Defs.Length; i++)
        {
            var d = Defs[i];
            var c = new ChannelRecord
            {
                Id = d.Id,
                Name = d.Name,
                Category = d.Category,
                Premium = d.Premium,
                Recommended = d.Recommended,
                PhotoAr = d.PhotoAr,
                Created = baseDate.AddDays(i * 4),
                Updated = baseDate.AddDays(i * 4),
            };
            c["slogan"] = d.Slogan;
            c["descripcion_canal"] = d.Description;
            c["longdescripcion"] = d.Description + " Escanea el marcador impreso para ver el contenido en realidad aumentada.";
            var visits = rng.Next(40, 6000);
            c["visitas"] = Num(visits);
            c["descargas"] = Num(visits / (2 + rng.Next(6)));
            c["stars"] = Num(1 + rng.Next(5));
            c["free"] = d.Premium ? "0" : "1";
            c["visores"] = "0";
            c["icon"] = DemoContext.TreeAddress($"iconos/zentrova_{d.Id}.jpg");
            c["webpage"] = "https://zentrova.example/canal/" + d.Id;
            if (i % 2 == 0) c["facebook"] = "https://facebook.com/zentrova" + d.Id;
            if (i % 3 == 0) c["instagram"] = "https://instagram.com/zentrova" + d.Id;
            if (i % 4 == 1) c["youtube"] = "https://youtube.com/@zentrova" + d.Id;
            c["email"] = $"canal{d.Id}@zentrova.example";
            ctx.Channels[d.Id] = c;

            using var marker = MarkerArt.Draw(DemoContext.Seed * 1000 + i, d.Name, size.w, size.h);
            ctx.WriteJpeg($"Marker/{d.Id}/{d.Id}.jpg", marker, 95);
            ctx.WriteJpeg($"MarcadoresCanal/{d.Id}.jpg", marker, 90);
            using var icon = Badge(d, 256, rng);
            ctx.WriteJpeg($"iconos/zentrova_{d.Id}.jpg", icon);
            using var mini = new Mat();
            Cv2.Resize(icon, mini, new Size(96, 96), 0, 0, InterpolationFlags.Area);
            ctx.WriteJpeg($"iconos/Mini/zentrova_{d.Id}.jpg", mini);
            using var cover = Cover(d, marker);
            ctx.WriteJpeg($"portadas/{d.Id}.jpg", cover);
        }
        // No "Marker/000.jpg": home cards ask for it first and, finding none, show each channel's own cover.
        ctx.WriteText("filestream/terminos/terminos.text.txt",
            "Términos y condiciones de Zentrova\n\nEl contenido de cada canal pertenece a su publicador. " +
            "Zentrova usa la cámara solo para reconocer marcadores y no guarda tus fotos. " +
            "Los comentarios que publicas son visibles para todos los usuarios del canal.");
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static Mat Badge(Def d, int side, Random rng)
    {
        var img = new Mat(side, side, MatType.CV_8UC3, MarkerArt.RandomColor(rng, 40, 200));
        Cv2.Circle(img, new Point(side / 2, side / 2), side * 2 / 5, new Scalar(245, 245, 245), -1, LineTypes.AntiAlias);
        var letter = MarkerArt.Ascii(d.Name)[..1].ToUpperInvariant();
        Cv2.PutText(img, letter, new Point(side / 2 - side / 6, side / 2 + side / 7), HersheyFonts.HersheyDuplex, side / 60.0, new Scalar(40, 40, 40), Math.Max(2, side / 40), LineTypes.AntiAlias);
        return img;
    }

    private static Mat Cover(Def d, Mat marker)
    {
        var img = new Mat(300, 540, MatType.CV_8UC3);
        using (var scaled = new Mat())
        {
            Cv2.Resize(marker, scaled, new Size(540, 300), 0, 0, InterpolationFlags.Area);
            Cv2.AddWeighted(scaled, 0.45, scaled, 0, 0, img);
        }
        Cv2.PutText(img, MarkerArt.Ascii(d.Name), new Point(20, 150), HersheyFonts.HersheyDuplex, 1.2, new Scalar(255, 255, 255), 2, LineTypes.AntiAlias);
        Cv2.PutText(img, MarkerArt.Ascii(d.Slogan), new Point(20, 200), HersheyFonts.HersheySimplex, 0.8, new Scalar(230, 230, 230), 2, LineTypes.AntiAlias);
        return img;
    }
}
