using System.Globalization;
using OpenCvSharp;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>The demo channels themselves: texts, counters, list flags, markers, icons and covers.</summary>
internal sealed class DemoChannels : IDemoContributor
{
    public string Name => "canales";

    public int Order => 0;

    private sealed record Def(string Id, int Category, string Name, string Slogan, string Description, bool Premium = false, bool Recommended = false, bool PhotoAr = false)
    {
        public Motivo Motivo => Id switch
        {
            DemoIds.Dinosaurio3D => Motivo.Dinosaurio,
            DemoIds.TallerCiencias => Motivo.Matraz,
            DemoIds.CineDeBolsillo => Motivo.Claqueta,
            DemoIds.NoticiasAndinas => Motivo.Periodico,
            DemoIds.CafeLaEsquina => Motivo.Taza,
            DemoIds.GuiaSonora => Motivo.Auriculares,
            DemoIds.NocheParamo => Motivo.Cuadro,
            DemoIds.ColeccionFauna => Motivo.Tucan,
            DemoIds.RevistaZentrova => Motivo.Revista,
            DemoIds.MiradorAndino => Motivo.Montana,
            DemoIds.PlazaColonial => Motivo.Iglesia,
            DemoIds.Cascada360 => Motivo.Cascada,
            DemoIds.ColoreaColibri => Motivo.Colibri,
            DemoIds.MascaraJaguar => Motivo.Jaguar,
            _ => Motivo.Presentadora,
        };
    }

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

            DemoArt.Escribir(ctx, d.Id, DemoContext.Seed * 1000 + i, d.Name, d.Slogan, d.Motivo, size.w, size.h);
        }
        // No "Marker/000.jpg": home cards ask for it first and, finding none, show each channel's own cover.
        ctx.WriteText("filestream/terminos/terminos.text.txt",
            "Términos y condiciones de Zentrova\n\nEl contenido de cada canal pertenece a su publicador. " +
            "Zentrova usa la cámara solo para reconocer marcadores y no guarda tus fotos. " +
            "Los comentarios que publicas son visibles para todos los usuarios del canal.");
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
