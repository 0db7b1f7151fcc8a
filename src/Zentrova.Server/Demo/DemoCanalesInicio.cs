/*
 * Publishes a fixed table of demo channels, then adds the extras that only some of them have.
 * Contribute walks Defs in order, turns each entry into a record with Registro and hands it to
 * Publicar, which stores it and draws its pictures. After that loop it writes an animated cover
 * for the ice-cream shop, tagged through ConComentario, and a model bundle for each of the two 3D
 * scenes. The extras depend on the loop, since the bundles take their dates from the stored
 * records. Counters, dates and picture seeds follow from an entry's position in the table.
 */
using System.Globalization;
using OpenCvSharp;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>
/// Channels that fill the home menu's lists: face masks, two more 3D scenes and the contact cards of
/// local shops, with their counters, list flags (premium, recommended, photo AR), printed cards,
/// icons and covers. One cover is an animated sprite sheet. Ids 110001-110099.
/// </summary>
public sealed class DemoCanalesInicio : IDemoContributor
{
    /// <summary>
    /// The name also feeds the random generator in Contribute, so the channels' counters depend on
    /// it.
    /// </summary>
    public string Name => "canales del inicio";

    public int Order => 0;

    /// <summary>
    /// These three ids are used both in Defs and in the later steps of Contribute, which look the
    /// channels up again; an id dropped from the table would make those lookups throw.
    /// </summary>
    public const string CoheteLunar = "110001";
    public const string TorreReloj = "110002";
    public const string HeladeriaPoloNorte = "110025";

    /// <summary>The JPEG comment that marks a cover as a sprite sheet: columns, rows and cells to play.</summary>
    public const string MarcaHoja = "zentrova-hoja 4x2 8";

    /// <summary>
    /// Position matters here: the index sets the creation date, the picture seed and who gets an
    /// Instagram link, and the random draws are taken in table order. A new entry in the middle
    /// shifts all of these for the entries after it, while one added at the end leaves the earlier
    /// ones as they were. Category 0 holds the 3D scenes, 14 the masks and 2 the shops.
    /// </summary>
    private static readonly DemoCanalDef[] Defs =
    [
        new(CoheteLunar, 0, "Cohete lunar", "Despega desde tu mesa", "Un cohete que puedes girar y acercar antes del despegue.", Motivo.Cohete, Premium: true, Recomendado: true),
        new(TorreReloj, 0, "Torre del reloj", "La plaza en miniatura", "La torre del reloj del centro histórico, pieza por pieza.", Motivo.Torre, Recomendado: true, FotoAr: true),

        new("110010", 14, "Máscara de zorro", "Astuto y naranja", "Un zorro que sigue cada gesto de tu cara.", Motivo.Zorro, FotoAr: true, Recomendado: true),
        new("110011", 14, "Máscara de búho", "Ojos de la noche", "Los grandes ojos del búho sobre los tuyos.", Motivo.Buho, Premium: true, FotoAr: true),
        new("110012", 14, "Máscara de oso", "Un abrazo de oso", "Orejas redondas y hocico de oso de anteojos.", Motivo.Oso, FotoAr: true),
        new("110013", 14, "Máscara de león", "El rey de la selfi", "Una melena de león para tus fotos.", Motivo.Leon, FotoAr: true, Recomendado: true),
        new("110014", 14, "Máscara de gato", "Miau en tu cara", "Bigotes y orejas de gato que siguen tu cabeza.", Motivo.Gato, FotoAr: true),
        new("110015", 14, "Máscara de tigre", "Rayas de fuego", "Las rayas del tigre pintadas en tu cara.", Motivo.Tigre, FotoAr: true),
        new("110016", 14, "Máscara de panda", "Blanco y negro", "La cara tranquila del oso panda.", Motivo.Panda, FotoAr: true, Recomendado: true),
        new("110017", 14, "Máscara de mono", "Travesuras en la selva", "Un mono juguetón que imita tus muecas.", Motivo.Mono, FotoAr: true),
        new("110018", 14, "Máscara de lobo", "Aúlla a la luna", "Un lobo gris de mirada dorada.", Motivo.Lobo, FotoAr: true),
        new("110019", 14, "Máscara de conejo", "Orejas largas", "Orejas de conejo que se mueven contigo.", Motivo.Conejo, FotoAr: true, Recomendado: true),
        new("110020", 14, "Máscara de rana", "Salta a la foto", "Una rana verde de ojos saltones.", Motivo.Rana, FotoAr: true),
        new("110021", 14, "Máscara de pingüino", "Frío polar", "Un pingüino elegante para tus videollamadas.", Motivo.Pinguino, FotoAr: true),
        new("110022", 14, "Calavera de Día de Muertos", "Flores y color", "Una calavera pintada con flores de cempasúchil.", Motivo.Calavera, Premium: true, FotoAr: true, Recomendado: true),
        new("110023", 14, "Máscara de mariposa", "Alas de colores", "Unas alas de mariposa alrededor de tus ojos.", Motivo.Mariposa, FotoAr: true),

        new("110024", 2, "Panadería El Trigal", "Pan caliente a toda hora", "Pan de masa madre, almojábanas y pandeyucas recién horneados.", Motivo.Pan, Recomendado: true,
            Direccion: "Calle 12 # 4-56, Barrio La Candelaria", Telefono: "+573001234567"),
        new(HeladeriaPoloNorte, 2, "Heladería Polo Norte", "Helados artesanales", "Helados de frutas tropicales: lulo, maracuyá y guanábana.", Motivo.Helado, Premium: true, Recomendado: true, FotoAr: true,
            Direccion: "Carrera 7 # 22-10, local 3", Telefono: "+573109876543"),
        new("110026", 2, "Librería Macondo", "Libros nuevos y usados", "Novela, poesía y libros infantiles, con café y tertulia los sábados.", Motivo.Libro, Premium: true,
            Direccion: "Avenida Jiménez # 5-14", Telefono: "+573205551234"),
        new("110027", 2, "Floristería La Orquídea", "Flores para cada ocasión", "Arreglos con orquídeas, girasoles y flores de temporada.", Motivo.Flor, Recomendado: true,
            Direccion: "Calle 85 # 15-30", Telefono: "+573154443322"),
        new("110028", 2, "Bicicletas Montaña", "Taller y alquiler", "Reparación, repuestos y alquiler de bicicletas por horas.", Motivo.Bicicleta,
            Direccion: "Carrera 13 # 60-21", Telefono: "+573118887766"),
        new("110029", 2, "Estudio de yoga Loto", "Respira y estira", "Clases de yoga para principiantes, meditación y pilates.", Motivo.Loto, FotoAr: true,
            Direccion: "Calle 70 # 9-45, piso 2", Telefono: "+573016665544"),
        new("110030", 2, "Aviario El Tucán", "Aves de Colombia", "Recorridos guiados entre tucanes, loros y guacamayas.", Motivo.Tucan, Recomendado: true,
            Direccion: "Kilómetro 4 vía al Llano", Telefono: "+573127776655"),
    ];

    public void Contribute(DemoContext ctx)
    {
        var rng = DemoContext.RandomFor(Name);
        var inicio = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        // Quick mode (tests) keeps the pictures small; names, lists and files stay the same.
        var (w, h) = ctx.Quick ? (320, 240) : (800, 600);
        for (var i = 0; i < Defs.Length; i++)
        {
            var d = Defs[i];
            // Each entry takes three draws in a fixed order: visits, download divisor, stars.
            // Adding, removing or reordering a draw changes the figures of the entries that
            // follow.
            var visitas = rng.Next(120, 9000);
            // The divisor runs from 2 to 6, so downloads never exceed half the visits: 1000 visits
            // and a draw of 3 give 1000 / 5 = 200.
            var descargas = visitas / (2 + rng.Next(5));
            // Entries are spaced 19 hours apart, so no two share a date; the last, at index 22,
            // falls 418 hours after the first. Stars range from 2 to 5.
            var c = d.Registro(inicio.AddHours(i * 19), " Escanea la tarjeta impresa para verlo en realidad aumentada.", visitas, descargas, 2 + rng.Next(4));
            if (i % 3 == 0) c["instagram"] = "https://instagram.com/zentrova" + d.Id;
            // The offsets run from 500 to 522, which gives each channel its own picture seed
            // within the block of a thousand that belongs to the demo seed.
            d.Publicar(ctx, c, DemoContext.Seed * 1000 + 500 + i, w, h);
        }

        // The ice-cream shop's cover moves: a sprite sheet the card plays cell by cell.
        var helado = Defs.First(d => d.Id == HeladeriaPoloNorte);
        // Written after the loop because Publicar has already drawn a cover for this shop there.
        // The 4 by 2 grid must agree with the "4x2 8" in MarcaHoja, which describes the cells to
        // whoever plays the sheet.
        using (var hoja = DemoArt.HojaAnimada(helado.Motivo, 7, helado.Nombre, 4, 2, ctx.Quick ? 270 : 540, ctx.Quick ? 150 : 300))
            ctx.WriteBytes($"portadas/{HeladeriaPoloNorte}.jpg", ConComentario(hoja.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 88)), MarcaHoja));

        foreach (var (id, modelo) in new[] { (CoheteLunar, ArDemoModels.Cohete()), (TorreReloj, ArDemoModels.Torre()) })
        {
            // The channel's own date, rather than the clock, goes into the bundle and onto its
            // files, so a later run gives them the same times.
            var fecha = ctx.Channels[id].Updated;
            var carpeta = Path.GetDirectoryName(ctx.ContentPath("Assets/Android/zentrova_" + id))!;
            // The invariant culture keeps the date's digits and separators the same whatever the
            // machine's regional settings.
            var path = ArDemoContent.WriteModelBundle(carpeta, "zentrova_" + id, modelo, fecha.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), turn: 12f);
            File.SetLastWriteTimeUtc(path, fecha);
            // Setting the time of a missing file throws, so this relies on WriteModelBundle having
            // left a manifest beside the bundle.
            File.SetLastWriteTimeUtc(path + ".manifest", fecha);
        }

        // Stores seeded before the placeholder was dropped still hold it; home cards would all show it.
        var vacia = ctx.ContentPath("Marker/000.jpg");
        // The check also covers a store with no Marker folder, where File.Delete would throw.
        if (File.Exists(vacia)) File.Delete(vacia);
    }

    /// <summary>The JPEG with a comment segment right after its start marker.</summary>
    public static byte[] ConComentario(byte[] jpeg, string comentario)
    {
        // ASCII gives one byte per character and turns any other character into a question mark.
        var texto = System.Text.Encoding.ASCII.GetBytes(comentario);
        // A JPEG segment length counts its own two bytes but not the marker. MarcaHoja has 19
        // characters, so the length is 21 and the file grows by 23 bytes. The field has 16 bits,
        // which limits the comment to 65533 characters.
        var largo = texto.Length + 2;
        var salida = new byte[jpeg.Length + 2 + largo];
        // FF D8 is the JPEG start marker and FF FE opens a comment segment, whose length follows
        // with the high byte first.
        salida[0] = 0xFF;
        salida[1] = 0xD8;
        salida[2] = 0xFF;
        salida[3] = 0xFE;
        salida[4] = (byte)(largo >> 8);
        salida[5] = (byte)largo;
        texto.CopyTo(salida, 6);
        // Copying starts at index 2 because the start marker was written above. The input must be
        // a JPEG that begins with that marker; its first two bytes are dropped without being
        // checked.
        Array.Copy(jpeg, 2, salida, 6 + texto.Length, jpeg.Length - 2);
        return salida;
    }
}
