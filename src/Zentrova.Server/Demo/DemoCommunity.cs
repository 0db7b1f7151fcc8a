/*
 * Adds the content that visitors would normally create or answer: comments on every channel, a
 * booking form for the café, a quiz for the science workshop and a small text file for each
 * category 13 channel. Comments and questions go straight to the database over one connection.
 * Form and quiz settings are only set on the records in ctx.Channels, which DemoCatalogue.Generate
 * stores after all contributors have run. The channels must therefore exist before this runs.
 */
using System.Globalization;
using Dapper;
using Zentrova.Server.Channels;
using Zentrova.Server.Community;

namespace Zentrova.Server.Demo;

/// <summary>Comments with ratings, a channel form, a quiz workshop and the colouring band depth.</summary>
internal sealed class DemoCommunity : IDemoContributor
{
    public string Name => "comunidad";

    public int Order => 30;

    /// <summary>
    /// A channel takes up to five different voices from the shuffled list, so it must hold at least
    /// five entries.
    /// </summary>
    private static readonly (string Name, string Text, int Stars)[] Voices =
    [
        ("Camila", "¡Me encantó! Lo probé con mis hijos y quedaron felices.", 5),
        ("Andrés", "Muy bueno, aunque tarda un poco en cargar.", 4),
        ("Valentina", "Excelente contenido, lo recomiendo.", 5),
        ("Julián", "Interesante, espero que agreguen más.", 3),
        ("Sofía", "No me funcionó con poca luz.", 2),
        ("Mateo", "Increíble ver esto sobre la mesa.", 5),
        ("Isabela", "La historia del estreno me dio ganas de ir al cine.", 4),
        ("Samuel", "Pensé que sería más largo, pero está bien.", 3),
        ("Lucía", "Mis alumnos lo usaron en clase, ¡genial!", 5),
        ("Diego", "Se cerró una vez, luego funcionó sin problema.", 2),
        ("Renata", "Qué detalle tan bonito, gracias.", 4),
        ("Felipe", "Al principio no entendí cómo escanear.", 1),
    ];

    /// <summary>The channels with stories get a livelier conversation.</summary>
    private static readonly HashSet<string> ConHistorias = [DemoIds.CineDeBolsillo, DemoIds.Dinosaurio3D, DemoIds.PresentadoraVirtual];

    public void Contribute(DemoContext ctx)
    {
        // Channels come sorted by id and the generator has a fixed seed, so each run deals the
        // same voices, counts and times.
        var rng = DemoContext.RandomFor(Name);
        using var conn = ctx.Db.Open();
        // The clock is not reset between channels: each comment is 37 to 336 minutes after the one
        // before, even when that belongs to another channel.
        var t = new DateTime(2026, 11, 20, 15, 0, 0, DateTimeKind.Utc);
        foreach (var c in ctx.Channels.Values)
        {
            // The ids below repeat on each run and the insert has no conflict clause, so the old
            // rows must go first. This removes all comments of the channel, not only the demo
            // ones.
            conn.Execute("DELETE FROM comments WHERE canal = @id", new { id = c.Id });
            // Different people each time, so one channel never shows the same voice twice.
            var voces = Voices.OrderBy(_ => rng.Next()).ToArray();
            // Five comments for the channels with stories, otherwise two to four, because the
            // upper bound of Next is exclusive.
            var count = ConHistorias.Contains(c.Id) ? 5 : rng.Next(2, 5);
            for (var i = 0; i < count; i++)
            {
                var v = voces[i];
                t = t.AddMinutes(37 + rng.Next(300));
                var stars = v.Stars.ToString(CultureInfo.InvariantCulture);
                // Channel id plus a two-digit index, filled with zeros on the left to 24
                // characters: channel "12" and index 3 end in "1203".
                var id = (c.Id + i.ToString("D2", CultureInfo.InvariantCulture)).PadLeft(24, '0');
                CommunityInsert(conn, new Comment(ChannelStore.Iso(t), id, c.Id, v.Text, stars, v.Name));
            }
        }

        if (ctx.Channels.TryGetValue(DemoIds.CafeLaEsquina, out var cafe))
        {
            var labels = new[] { "Nombre", "Teléfono", "Correo", "Personas", "Comentario" };
            cafe.Extra = ExtraRow.ForForm("Reserva tu mesa en Café La Esquina", labels);
            // Only the first four labels become dato_form_1 to dato_form_4; the fifth,
            // "Comentario", is passed on through Extra alone.
            for (var i = 0; i < 4; i++) cafe[$"dato_form_{i + 1}"] = labels[i];
            cafe["whatsapp"] = "+573001234567";
            cafe["direccion"] = "Calle 10 # 5-23, Bogotá";
        }

        // Right counts the options from 1, so "3" in the last question means "Dióxido de carbono".
        // The true or false question has Type "1" and leaves its last two options empty, as each
        // row must supply four.
        if (ctx.Channels.TryGetValue(DemoIds.TallerCiencias, out var taller))
        {
            (string Q, string[] O, string Type, string Right)[] questions =
            [
                ("¿Qué planeta es el más grande del sistema solar?", ["Júpiter", "Saturno", "Tierra", "Marte"], "0", "1"),
                ("El agua hierve a 100 °C al nivel del mar.", ["Verdadero", "Falso", "", ""], "1", "1"),
                ("¿Qué gas absorben las plantas en la fotosíntesis?", ["Oxígeno", "Nitrógeno", "Dióxido de carbono", "Helio"], "0", "3"),
            ];
            var ids = new List<string>();
            for (var i = 0; i < questions.Length; i++)
            {
                var q = questions[i];
                // Zeros fill the right side here: channel "12" and index 1 give "5a1201" and then
                // 18 zeros.
                var id = ("5a" + taller.Id + i.ToString("D2", CultureInfo.InvariantCulture)).PadRight(24, '0');
                ids.Add(id);
                // The ids are stable, so a new run overwrites the questions instead of duplicating
                // them. Nothing is deleted: a question dropped from the list keeps its row, but
                // its id is no longer in the quiz.
                conn.Execute(
                    """
                    INSERT INTO questions(id, pregunta, opcion1, opcion2, opcion3, opcion4, tipo_pregunta, correcta, idcanal)
                    VALUES (@id, @p, @o1, @o2, @o3, @o4, @type, @right, @canal)
                    ON CONFLICT(id) DO UPDATE SET pregunta = excluded.pregunta, opcion1 = excluded.opcion1, opcion2 = excluded.opcion2,
                        opcion3 = excluded.opcion3, opcion4 = excluded.opcion4, tipo_pregunta = excluded.tipo_pregunta,
                        correcta = excluded.correcta, idcanal = excluded.idcanal
                    """,
                    new { id, p = q.Q, o1 = q.O[0], o2 = q.O[1], o3 = q.O[2], o4 = q.O[3], type = q.Type, right = q.Right, canal = taller.Id });
            }
            // "0" marks a registration field in use: name, code and team; classroom and school are not asked.
            taller.Extra = ExtraRow.ForQuiz(ids, ["0", "0", "0", "no", "no"], login: true);
        }

        foreach (var c in ctx.OfCategory(13))
            ctx.WriteText($"filestream/{c.Id}/{c.Id}.txt", "61");
    }

    /// <summary>
    /// seq is one more than the highest in the whole table, or 1 when it is empty, so it follows
    /// insertion order across channels. The user id is always 'demo'.
    /// </summary>
    private static void CommunityInsert(System.Data.IDbConnection conn, Comment c) =>
        conn.Execute(
            """
            INSERT INTO comments(id, canal, comentario, estrellas, nombre, id_usuario, creado, seq)
            VALUES (@_id, @canal, @comentario, @estrellas, @nombre, 'demo', @creado, COALESCE((SELECT MAX(seq) FROM comments), 0) + 1)
            """, new { c._id, c.canal, c.comentario, c.estrellas, c.nombre, c.creado });
}
