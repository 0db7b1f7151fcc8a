/*
 * Adds two classroom channels to the demo, each with its record, images and a 3D scene. Contribute
 * takes both through the same steps: Canal registers the record and draws its pictures, the form
 * or quiz is attached through Extra, and Paquete writes the model as a scene bundle. The workshop
 * also stores its questions in the database, under ids computed from their position, and its quiz
 * refers to the same ids. Dates, ids and the drawing seed do not depend on the clock, so a later
 * run targets the same rows and files.
 */
using System.Globalization;
using System.Numerics;
using Dapper;
using OpenCvSharp;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Models;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>
/// Two classroom channels: a reading club whose card carries a stack of books and a sign-up form of
/// three fields, and a geography workshop whose card carries a turning globe and a quiz of six
/// questions, four-option and true-or-false mixed. Both are 3D channels (category 0), whose rows
/// the app reads for forms and quizzes.
/// </summary>
public sealed class DemoFormularioYTaller : IDemoContributor
{
    /// <summary>
    /// The id is also part of file names and bundle names, and Canal parses everything after its
    /// third character as a number, so those characters must be digits.
    /// </summary>
    public const string ClubLectura = "116001";
    public const string TallerGeografia = "116002";

    public string Name => "formulario y taller";

    public int Order => 32;

    /// <summary>Statement, options (two for true-or-false), type ("0" four options, "1" two) and the right option.</summary>
    public static readonly (string Pregunta, string[] Opciones, string Tipo, string Correcta)[] Preguntas =
    [
        ("¿Cuál es el río más caudaloso del mundo?", ["Nilo", "Amazonas", "Misisipi", "Yangtsé"], "0", "2"),
        ("La cordillera de los Andes recorre Sudamérica de norte a sur.", ["Verdadero", "Falso"], "1", "1"),
        ("¿Cuál es la capital de Perú?", ["Quito", "La Paz", "Lima", "Santiago"], "0", "3"),
        ("El océano Atlántico es el más grande de la Tierra.", ["Verdadero", "Falso"], "1", "2"),
        ("¿En qué continente está el desierto del Sahara?", ["Asia", "Oceanía", "América", "África"], "0", "4"),
        ("El ecuador divide la Tierra en hemisferio norte y hemisferio sur.", ["Verdadero", "Falso"], "1", "1"),
    ];

    /// <summary>
    /// The id depends only on the position, so running again updates the same row. Index 3 gives
    /// 5b11600203 followed by 14 zeros, 24 characters in all. Indices must stay below 100, because
    /// 10 and 100 would pad to the same id. Reordering the questions moves their texts to other
    /// ids.
    /// </summary>
    public static string IdPregunta(int i) => ("5b" + TallerGeografia + i.ToString("D2", CultureInfo.InvariantCulture)).PadRight(24, '0');

    public void Contribute(DemoContext ctx)
    {
        // A fixed moment instead of the current time; Paquete also stamps it on the bundle files.
        var fecha = new DateTime(2026, 11, 22, 9, 0, 0, DateTimeKind.Utc);

        var club = Canal(ctx, ClubLectura, "Club de lectura", "Inscríbete y recibe la lista", fecha,
            "Un club para leer juntos cada mes.",
            " Escanea la tarjeta, pulsa el botón Formulario y déjanos tu nombre, tu correo y tu libro favorito: te enviaremos la lista de lecturas del mes.",
            new Scalar(60, 70, 170));
        club.Extra = ExtraRow.ForForm("Inscríbete en el club de lectura: te escribiremos con la lectura del mes.", ["Nombre", "Correo", "Libro favorito"]);
        // Repeats the form's labels on the record as dato_form_1 to dato_form_3. They are the same
        // three names passed to ForForm just above, so the two lists have to change together.
        for (var i = 0; i < 3; i++) club[$"dato_form_{i + 1}"] = new[] { "Nombre", "Correo", "Libro favorito" }[i];
        Paquete(ctx, club, Libros(), giro: 10f, flotar: 0.03f);

        var taller = Canal(ctx, TallerGeografia, "Taller de geografía", "Responde seis preguntas", fecha,
            "Preguntas de geografía para el salón de clase.",
            " Regístrate una vez con tu nombre, tu código y tu equipo, y responde las preguntas una por una: tu profesor ve las respuestas de cada equipo.",
            new Scalar(150, 110, 30));
        using (var conn = ctx.Db.Open())
        {
            for (var i = 0; i < Preguntas.Length; i++)
            {
                // Correcta counts from 1, not from 0: "2" in the first question means Opciones[1],
                // Amazonas.
                var q = Preguntas[i];
                // Inserts the question or overwrites every column of the row that has its id, so a
                // repeated run neither fails nor duplicates. True-or-false questions have two
                // options and store empty text in the third and fourth columns. Rows are only
                // added or updated here, not removed.
                conn.Execute(
                    """
                    INSERT INTO questions(id, pregunta, opcion1, opcion2, opcion3, opcion4, tipo_pregunta, correcta, idcanal)
                    VALUES (@id, @p, @o1, @o2, @o3, @o4, @tipo, @correcta, @canal)
                    ON CONFLICT(id) DO UPDATE SET pregunta = excluded.pregunta, opcion1 = excluded.opcion1, opcion2 = excluded.opcion2,
                        opcion3 = excluded.opcion3, opcion4 = excluded.opcion4, tipo_pregunta = excluded.tipo_pregunta,
                        correcta = excluded.correcta, idcanal = excluded.idcanal
                    """,
                    new
                    {
                        id = IdPregunta(i), p = q.Pregunta, o1 = q.Opciones[0], o2 = q.Opciones[1],
                        o3 = q.Opciones.Length > 2 ? q.Opciones[2] : "", o4 = q.Opciones.Length > 3 ? q.Opciones[3] : "",
                        tipo = q.Tipo, correcta = q.Correcta, canal = TallerGeografia,
                    });
            }
        }
        // "0" asks the field: name, code and team; the classroom and the school are not asked.
        taller.Extra = ExtraRow.ForQuiz(Enumerable.Range(0, Preguntas.Length).Select(IdPregunta).ToList(), ["0", "0", "0", "no", "no"], login: true);
        Paquete(ctx, taller, Globo(), giro: 22f, flotar: 0.02f);
    }

    /// <summary>
    /// Creates the record, puts it in ctx.Channels, replacing an entry with the same id, and writes
    /// its marker, cover and icons. The caller goes on to set Extra on the returned record. Choices
    /// that depend on the channel test only for ClubLectura, so any other id gets the workshop's
    /// figures and icon text.
    /// </summary>
    private static ChannelRecord Canal(DemoContext ctx, string id, string nombre, string lema, DateTime fecha, string descripcion, string mas, Scalar color)
    {
        var c = new ChannelRecord { Id = id, Name = nombre, Category = 0, Recommended = true, Created = fecha, Updated = fecha };
        c["slogan"] = lema;
        c["descripcion_canal"] = descripcion;
        // The long text opens with the short one, which is why the mas arguments begin with a
        // space.
        c["longdescripcion"] = descripcion + mas;
        c["visitas"] = id == ClubLectura ? "734" : "1088";
        c["descargas"] = id == ClubLectura ? "96" : "210";
        c["stars"] = "5";
        c["free"] = "1";
        c["visores"] = "0";
        // Must name the same path as the icon written further down.
        c["icon"] = DemoContext.TreeAddress($"iconos/zentrova_{id}.jpg");
        c["email"] = $"canal{id}@zentrova.example";
        ctx.Channels[id] = c;

        var size = ctx.Quick ? (w: 640, h: 480) : (w: 800, h: 600);
        // Combines the demo seed with the id's last three digits, so each of the two channels gets
        // its own marker and keeps it between runs. With a seed of 7, 116002 would give 7002.
        var semilla = DemoContext.Seed * 1000 + int.Parse(id[3..], CultureInfo.InvariantCulture);
        using (var marker = MarkerArt.Draw(semilla, nombre, size.w, size.h))
        {
            ctx.WriteJpeg($"Marker/{id}/{id}.jpg", marker, 95);
            ctx.WriteJpeg($"MarcadoresCanal/{id}.jpg", marker, 90);
            using var cover = new Mat();
            // Area interpolation averages pixels, which suits shrinking. The marker is 4:3 and the
            // cover 9:5, so the picture is squashed in height rather than cropped.
            Cv2.Resize(marker, cover, new Size(540, 300), 0, 0, InterpolationFlags.Area);
            // Hershey fonts have no accented letters, so a name such as "Taller de geografía" is
            // reduced to ASCII before it is drawn.
            Cv2.PutText(cover, MarkerArt.Ascii(nombre), new Point(20, 150), HersheyFonts.HersheyDuplex, 1.1, new Scalar(255, 255, 255), 2, LineTypes.AntiAlias);
            ctx.WriteJpeg($"portadas/{id}.jpg", cover);
        }
        // OpenCV orders channels blue, green, red, so the club's (60, 70, 170) is a red and the
        // workshop's (150, 110, 30) a blue.
        using (var icon = new Mat(256, 256, MatType.CV_8UC3, color))
        {
            Cv2.Circle(icon, new Point(128, 128), 100, new Scalar(245, 245, 245), -1, LineTypes.AntiAlias);
            var letra = id == ClubLectura ? "Lee" : "Geo";
            Cv2.PutText(icon, letra, new Point(52, 152), HersheyFonts.HersheyDuplex, 2.0, new Scalar(40, 40, 40), 5, LineTypes.AntiAlias);
            ctx.WriteJpeg($"iconos/zentrova_{id}.jpg", icon);
            using var mini = new Mat();
            // Scaled from the finished icon, so it must come after the circle and letters are
            // drawn.
            Cv2.Resize(icon, mini, new Size(96, 96), 0, 0, InterpolationFlags.Area);
            ctx.WriteJpeg($"iconos/Mini/zentrova_{id}.jpg", mini);
        }
        return c;
    }

    /// <summary>
    /// Packs one model into the channel's bundle. From the record it reads only Id and Updated, so
    /// it does not matter whether Extra is set before or after.
    /// </summary>
    private static void Paquete(DemoContext ctx, ChannelRecord c, ModelData modelo, float giro, float flotar)
    {
        var w = new SceneBundleWriter("zentrova_" + c.Id);
        // The model is stored as an asset first, because the scene object refers to it by the
        // value returned here.
        var glb = w.AddAsset("modelos/" + modelo.Name + ".glb", GltfModelWriter.WriteGlb(modelo));
        var raiz = w.AddRoot("gameobjectroot");
        var objeto = raiz.AddChild(new BundleObjectData(modelo.Name) { Model = glb });
        // The property names giro and flotar are taken from the parameter names, so renaming a
        // parameter also renames the property handed to the component.
        objeto.Components.Add(new BundleComponentData("AnimacionModelo", new { giro, flotar, periodo = 3f }));
        // WriteTo is given a folder and returns the path it wrote, so only the directory part of
        // the content path is kept.
        var folder = Path.GetDirectoryName(ctx.ContentPath("Assets/Android/zentrova_" + c.Id))!;
        var path = w.WriteTo(folder, c.Updated.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        // Both files take the record's update time instead of the time of writing. This has to
        // follow WriteTo, as setting the time of a file that does not exist throws.
        File.SetLastWriteTimeUtc(path, c.Updated);
        File.SetLastWriteTimeUtc(path + ".manifest", c.Updated);
    }

    /// <summary>Three books lying one on another, with pale page edges, and an open one on top.</summary>
    private static ModelData Libros()
    {
        var paginas = new Vector4(0.95f, 0.93f, 0.85f, 1);
        // Each book's centre height is the thickness below it plus half its own: 0.045, then 0.09
        // + 0.04 = 0.13, then 0.17 + 0.035 = 0.205. Changing one thickness means moving everything
        // above it.
        return DemoFaunaModelos.Modelo("libros",
            (ModelShapes.Box(new Vector3(0.5f, 0.09f, 0.36f)), new Vector3(0, 0.045f, 0), new Vector4(0.7f, 0.16f, 0.14f, 1)),
            (ModelShapes.Box(new Vector3(0.47f, 0.07f, 0.34f)), new Vector3(0.012f, 0.045f, 0), paginas),
            (ModelShapes.Box(new Vector3(0.44f, 0.08f, 0.32f)), new Vector3(-0.02f, 0.13f, 0.01f), new Vector4(0.16f, 0.36f, 0.7f, 1)),
            (ModelShapes.Box(new Vector3(0.41f, 0.06f, 0.3f)), new Vector3(-0.008f, 0.13f, 0.01f), paginas),
            (ModelShapes.Box(new Vector3(0.38f, 0.07f, 0.28f)), new Vector3(0.015f, 0.205f, -0.01f), new Vector4(0.18f, 0.55f, 0.3f, 1)),
            (ModelShapes.Box(new Vector3(0.35f, 0.05f, 0.26f)), new Vector3(0.027f, 0.205f, -0.01f), paginas),
            (ModelShapes.Box(new Vector3(0.2f, 0.02f, 0.26f)), new Vector3(-0.1f, 0.255f, 0), paginas),
            (ModelShapes.Box(new Vector3(0.2f, 0.02f, 0.26f)), new Vector3(0.1f, 0.255f, 0), paginas),
            (ModelShapes.Box(new Vector3(0.01f, 0.03f, 0.27f)), new Vector3(0, 0.25f, 0), new Vector4(0.85f, 0.65f, 0.2f, 1)));
    }

    /// <summary>A globe on its stand: blue sea, green and ochre land, a brass meridian.</summary>
    private static ModelData Globo()
    {
        // The land colours are used twice each and the brass three times, so Modelo ends up with
        // five materials for nine pieces.
        var tierra = new Vector4(0.25f, 0.62f, 0.3f, 1);
        var arena = new Vector4(0.85f, 0.7f, 0.38f, 1);
        var laton = new Vector4(0.8f, 0.62f, 0.25f, 1);
        // The sea is a sphere of radius 0.2 centred at y = 0.38, with more segments than the
        // default for a rounder outline. The land pieces are centred inside it and show only where
        // they bulge past its surface. The upright bar at x = 0.215 starts at 0.2075, just clear
        // of the sphere, and the short arm at y = 0.14 joins it to the column. Moving or resizing
        // the sphere means adjusting all of these.
        return DemoFaunaModelos.Modelo("globo",
            (ModelShapes.Box(new Vector3(0.28f, 0.03f, 0.28f)), new Vector3(0, 0.015f, 0), new Vector4(0.3f, 0.2f, 0.12f, 1)),
            (ModelShapes.Box(new Vector3(0.04f, 0.14f, 0.04f)), new Vector3(0, 0.09f, 0), laton),
            (DemoFaunaModelos.Elipsoide(new Vector3(0.2f, 0.2f, 0.2f), 28, 18), new Vector3(0, 0.38f, 0), new Vector4(0.15f, 0.4f, 0.85f, 1)),
            (DemoFaunaModelos.Elipsoide(new Vector3(0.09f, 0.12f, 0.06f)), new Vector3(-0.08f, 0.42f, 0.14f), tierra),
            (DemoFaunaModelos.Elipsoide(new Vector3(0.07f, 0.09f, 0.06f)), new Vector3(0.1f, 0.33f, 0.13f), arena),
            (DemoFaunaModelos.Elipsoide(new Vector3(0.08f, 0.06f, 0.07f)), new Vector3(0.12f, 0.47f, -0.1f), tierra),
            (DemoFaunaModelos.Elipsoide(new Vector3(0.06f, 0.08f, 0.06f)), new Vector3(-0.13f, 0.3f, -0.11f), arena),
            (ModelShapes.Box(new Vector3(0.015f, 0.48f, 0.015f)), new Vector3(0.215f, 0.38f, 0), laton),
            (ModelShapes.Box(new Vector3(0.2f, 0.015f, 0.015f)), new Vector3(0.12f, 0.14f, 0), laton));
    }
}
