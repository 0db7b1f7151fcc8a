/*
 * Supplies the channels that the rest of the demo builds on, which is why it has the lowest order
 * of the contributors here. Contribute walks a fixed table, turns each row into a record with
 * invented counters and social links, and hands it to Publicar together with a seed and a picture
 * size. The counters come from a generator seeded by name and the dates from a constant, so each
 * run yields the same values. The terms text, which belongs to no single channel, is written last.
 */
using System.Globalization;
using OpenCvSharp;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>The demo channels themselves: texts, counters, list flags, markers, icons and covers.</summary>
internal sealed class DemoChannels : IDemoContributor
{
    /// <summary>
    /// Also the seed of the counters through RandomFor, so renaming it changes the visits and
    /// downloads of the whole table.
    /// </summary>
    public string Name => "canales";

    public int Order => 0;

    /// <summary>
    /// A row's position sets its date, picture seed, social links and share of the random sequence.
    /// Adding a row at the end leaves the others as they are; inserting one shifts those after it.
    /// The number after the id is the category by which other contributors find the channel, such
    /// as 5 for the cards.
    /// </summary>
    private static readonly DemoCanalDef[] Defs =
    [
        new(DemoIds.Dinosaurio3D, 0, "Dinosaurio Rex 3D", "Un gigante sobre tu mesa", "Un tiranosaurio animado que puedes girar y acercar.", Motivo.Dinosaurio, Premium: true, Recomendado: true, FotoAr: true),
        new(DemoIds.TallerCiencias, 0, "Taller de ciencias", "Responde y aprende", "Preguntas de ciencias para el salón de clase.", Motivo.Matraz, Recomendado: true),
        new(DemoIds.CineDeBolsillo, 1, "Cine de bolsillo", "Tráileres sobre la tarjeta", "Cortos y tráileres que se reproducen sobre el marcador.", Motivo.Claqueta, Premium: true),
        new(DemoIds.NoticiasAndinas, 1, "Noticias Andinas", "El resumen del día", "Las noticias de la región en un minuto.", Motivo.Periodico),
        new(DemoIds.CafeLaEsquina, 2, "Café La Esquina", "Llámanos y reserva", "Café de origen y repostería artesanal.", Motivo.Taza, FotoAr: true),
        new(DemoIds.GuiaSonora, 3, "Guía sonora del museo", "Escucha en español o en inglés", "Audioguía de la sala de arte precolombino.", Motivo.Auriculares, Premium: true),
        new(DemoIds.NocheParamo, 4, "La noche en el páramo", "Ficha técnica de la obra", "Óleo sobre lienzo con su ficha y galería.", Motivo.Cuadro, Recomendado: true),
        new(DemoIds.ColeccionFauna, 5, "Colección Fauna", "Cartas coleccionables", "Animales de Colombia para coleccionar.", Motivo.Tucan),
        new(DemoIds.RevistaZentrova, 10, "Revista Zentrova", "Edición de diciembre", "La revista que cobra vida página a página.", Motivo.Revista, Premium: true),
        new(DemoIds.MiradorAndino, 11, "Mirador andino 360", "Mira a tu alrededor", "Una vista de montaña en 360 grados.", Motivo.Montana, FotoAr: true),
        new(DemoIds.PlazaColonial, 11, "Plaza colonial 360", "Recorre la plaza", "La plaza principal vista en 360 grados.", Motivo.Iglesia),
        new(DemoIds.Cascada360, 12, "Cascada 360", "Video inmersivo", "Un video de 360 grados junto a la cascada.", Motivo.Cascada, Recomendado: true),
        new(DemoIds.ColoreaColibri, 13, "Colorea el colibrí", "Tu dibujo cobra vida", "Colorea la lámina y mira tu colibrí en 3D.", Motivo.Colibri),
        new(DemoIds.MascaraJaguar, 14, "Máscara de jaguar", "Ponte la máscara", "Una máscara de jaguar que sigue tu cara.", Motivo.Jaguar, FotoAr: true),
        new(DemoIds.PresentadoraVirtual, 15, "Presentadora virtual", "Con el fondo verde recortado", "Una presentadora que aparece sobre tu mesa.", Motivo.Presentadora, Premium: true, Recomendado: true),
    ];

    public void Contribute(DemoContext ctx)
    {
        var rng = DemoContext.RandomFor(Name);
        var baseDate = new DateTime(2026, 10, 1, 12, 0, 0, DateTimeKind.Utc);
        // Both sizes keep the 4:3 shape, so the layout is the same in quick mode.
        var size = ctx.Quick ? (w: 640, h: 480) : (w: 800, h: 600);
        for (var i = 0; i < Defs.Length; i++)
        {
            var d = Defs[i];
            var visits = rng.Next(40, 6000);
            // The divisor is 2 to 7, so downloads never exceed half the visits: 600 visits give
            // between 85 and 300.
            var downloads = visits / (2 + rng.Next(6));
            // Records are four days apart, so the fifteenth is 56 days after the first. The last
            // argument is a draw from 1 to 5. Each row uses up four draws, and an extra one would
            // change the rows that follow.
            var c = d.Registro(baseDate.AddDays(i * 4), " Escanea el marcador impreso para ver el contenido en realidad aumentada.", visits, downloads, 1 + rng.Next(5));
            // The remainders vary which links a channel has: row 0 gets facebook and instagram,
            // row 1 only youtube, row 7 none. Facebook needs an even row and youtube an odd one,
            // so no channel has both.
            if (i % 2 == 0) c["facebook"] = "https://facebook.com/zentrova" + d.Id;
            if (i % 3 == 0) c["instagram"] = "https://instagram.com/zentrova" + d.Id;
            if (i % 4 == 1) c["youtube"] = "https://youtube.com/@zentrova" + d.Id;
            // Seeds run from 2026000 upwards, one per row, so no two channels share one.
            d.Publicar(ctx, c, DemoContext.Seed * 1000 + i, size.w, size.h);
        }
        // No "Marker/000.jpg": home cards ask for it first and, finding none, show each channel's own cover.
        ctx.WriteText("filestream/terminos/terminos.text.txt",
            "Términos y condiciones de Zentrova\n\nEl contenido de cada canal pertenece a su publicador. " +
            "Zentrova usa la cámara solo para reconocer marcadores y no guarda tus fotos. " +
            "Los comentarios que publicas son visibles para todos los usuarios del canal.");
    }
}
