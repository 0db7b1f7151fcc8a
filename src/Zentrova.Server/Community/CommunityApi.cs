/*
 * Handles the app's form posts for a channel's community content, and the user registration that
 * goes with it. MapCommunity ties each path to one handler, which reads the form, checks it, opens
 * its own database connection and answers with JSON or plain text. The class keeps no state of its
 * own: database, channel store and options come from ServerState. Handlers that write for a
 * channel first check that it exists, while those that only read return an empty list or zero when
 * no row matches.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Dapper;
using Zentrova.Server.Channels;
using Zentrova.Server.Hosting;

namespace Zentrova.Server.Community;

/// <summary>Users, comments, stories, video uploads, channel forms and 360 items.</summary>
internal static class CommunityApi
{
    /// <summary>
    /// A longer comment is refused, not cut.
    /// </summary>
    public const int MaxCommentLength = 2000;
    /// <summary>
    /// Clip cuts names and codes to this length, but PostForm refuses a longer value.
    /// </summary>
    public const int MaxFieldLength = 500;

    public static void MapCommunity(this IEndpointRouteBuilder app)
    {
        // The empty prefix leaves the paths as written; the group is there to give every route the
        // Channels area. A route mapped on app directly would not carry it.
        var g = app.MapGroup("").OnArea(ServerArea.Channels);
        g.MapPost("/usr/", RegisterUser);
        g.MapPost("/comentariosusr/", PostComment);
        g.MapPost("/comentariosusr/canal/", ListComments);
        g.MapPost("/comentariosusr/count/", CountComments);
        g.MapPost("/videos/canal/", ListStories);
        g.MapPost("/uploadvideousr/", UploadVideo);
        g.MapPost("/form", PostForm);
        g.MapPost("/canal360/search", Items360);
    }

    /// <summary>
    /// Serialises with ServerJson.Options instead of the framework's JSON settings, so a change to
    /// those options changes these answers.
    /// </summary>
    private static IResult Json(object body) => Results.Text(JsonSerializer.Serialize(body, ServerJson.Options), "application/json; charset=utf-8");

    private static IResult Bad(string text) => Results.Text(text, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>A 24-digit hex id, the form the app's records carry in `_id`.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static string Now() => ChannelStore.Iso(DateTime.UtcNow);

    private static async Task<IResult> RegisterUser(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        var nombre = form.Text("nombre");
        if (nombre.Length is 0 or > 100) return Bad("nombre no válido");
        using var c = state.Db.Open();
        // RETURNING yields the new id from the insert itself, so no second query could pick up
        // another request's row.
        var id = c.ExecuteScalar<long>(
            "INSERT INTO users(nombre, codigo1, codigo2, created) VALUES (@nombre, @c1, @c2, @now) RETURNING id",
            new { nombre, c1 = Clip(form.Text("codigo1")), c2 = Clip(form.Text("codigo2")), now = Now() });
        return Json(new { _id = id.ToString(CultureInfo.InvariantCulture), nombre });
    }

    private static async Task<IResult> PostComment(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        var canal = form.Text("canal");
        // The format check comes first and short-circuits, so a malformed id never reaches the
        // store lookup.
        if (!ChannelStore.IsValidId(canal) || state.Channels.Get(canal) is null) return Bad("canal no válido");
        var comentario = form.Text("comentario");
        if (comentario.Length > MaxCommentLength) return Bad("comentario demasiado largo");
        // Parsing and formatting again normalises the stored text: "+4" or " 4 " becomes "4".
        // Empty text fails to parse and is refused.
        if (!int.TryParse(form.Text("estrellas"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stars) || stars is < 0 or > 5)
            return Bad("estrellas no válidas");
        // All six arguments are strings, so the compiler would not notice a swap. The same record
        // is stored and returned, so the app sees the clipped name, id and time as saved.
        var record = new Comment(Now(), NewId(), canal, comentario, stars.ToString(CultureInfo.InvariantCulture), Clip(form.Text("nombreUsuario")));
        Insert(state, record, Clip(form.Text("idUsuario")));
        state.Channels.Touched(canal);
        return Json(record);
    }

    /// <summary>
    /// Checks nothing itself: the caller must have validated the comment. The sequence number is
    /// the highest in the whole table plus one, starting at 1, so one channel's comments may be
    /// numbered 1, 3, 7.
    /// </summary>
    internal static void Insert(ServerState state, Comment comment, string userId)
    {
        using var c = state.Db.Open();
        c.Execute(
            """
            INSERT INTO comments(id, canal, comentario, estrellas, nombre, id_usuario, creado, seq)
            VALUES (@_id, @canal, @comentario, @estrellas, @nombre, @userId, @creado,
                    COALESCE((SELECT MAX(seq) FROM comments), 0) + 1)
            """, new { comment._id, comment.canal, comment.comentario, comment.estrellas, comment.nombre, userId, comment.creado });
    }

    private static async Task<IResult> ListComments(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        using var c = state.Db.Open();
        // Dapper fills the record through its constructor, so the columns need the names and order
        // of its parameters; hence the alias for id. Only the newest 200 are sent, while
        // CountComments counts them all: 250 comments give a list of 200 and a count of 250.
        var list = c.Query<Comment>(
            """
            SELECT creado, id AS _id, canal, comentario, estrellas, nombre
            FROM comments WHERE canal = @canal ORDER BY seq DESC LIMIT 200
            """, new { canal = form.Text("canal") }).ToList();
        return Json(list);
    }

    private static async Task<IResult> CountComments(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        using var c = state.Db.Open();
        var n = c.ExecuteScalar<long>("SELECT COUNT(*) FROM comments WHERE canal = @canal", new { canal = form.Text("canal") });
        return Results.Text(n.ToString(CultureInfo.InvariantCulture));
    }

    private static async Task<IResult> ListStories(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        var root = state.Options.DocumentRoot.TrimEnd('/');
        using var c = state.Db.Open();
        // Tuple members are filled by column position, not by name, so keep both orders the same.
        var list = c.Query<(string canal, string usuario, string archivo, string nombre)>(
                "SELECT canal, usuario, archivo, nombre FROM stories WHERE canal = @canal ORDER BY id",
                new { canal = form.Text("canal") })
            .Select(s => new Story(s.canal, s.usuario, root + "/zentrova/" + s.archivo, s.nombre))
            .ToList();
        return Json(list);
    }

    /// <summary>
    /// Checks run from cheap to costly: declared size, form type, body, channel, file, first bytes,
    /// quota. Only then is anything written to disk.
    /// </summary>
    private static async Task<IResult> UploadVideo(HttpContext ctx, ServerState state, CancellationToken ct)
    {
        var limit = state.Options.MaxUploadBytes;
        // The extra 64 KiB leaves room for the multipart framing and text fields. A request
        // without a declared length passes here, since comparing null gives false, and meets the
        // body limit below.
        if (ctx.Request.ContentLength > limit + 64 * 1024)
            return Results.Text("archivo demasiado grande", statusCode: StatusCodes.Status413PayloadTooLarge);
        if (!ctx.Request.HasFormContentType) return Bad("se espera un formulario con el archivo");
        // Must come before the form is read, as the body limit cannot change once reading has
        // begun.
        FormFields.AllowBody(ctx, limit + 64 * 1024);
        IFormCollection form;
        // The 413 catch has to stay first: the general one also matches that exception and would
        // answer 400.
        try
        {
            form = await FormFields.ReadAsync(ctx.Request, ct);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Results.Text("archivo demasiado grande", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            return Bad("formulario mal formado");
        }
        var canal = form.Text("canal");
        if (!ChannelStore.IsValidId(canal) || state.Channels.Get(canal) is null) return Bad("canal no válido");
        var file = form.Files.GetFile("file");
        if (file is null || file.Length == 0) return Bad("falta el archivo");
        if (file.Length > limit) return Results.Text("archivo demasiado grande", statusCode: StatusCodes.Status413PayloadTooLarge);
        await using (var head = file.OpenReadStream())
            if (!await UploadKind.IsVideoAsync(head, ct)) return Bad("el archivo no es un video");

        using var c = state.Db.Open();
        // SUM over no rows is NULL, hence the zero. Reaching the quota exactly is allowed: with 60
        // of 100 bytes used, a file of 40 passes and one of 41 does not.
        var used = c.ExecuteScalar<long>("SELECT COALESCE(SUM(bytes), 0) FROM uploads WHERE canal = @canal", new { canal });
        if (used + file.Length > state.Options.MaxUploadBytesPerChannel)
            return Results.Text("el canal ya no admite más videos", statusCode: StatusCodes.Status413PayloadTooLarge);

        var folder = Path.Combine(state.Options.UploadsFolder, canal);
        Directory.CreateDirectory(folder);
        // The random part keeps apart uploads of the same second; the client's file name is not
        // used.
        var name = $"{DateTime.UtcNow:yyyyMMddHHmmss}_{NewId()[..8]}.mp4";
        var target = Path.Combine(folder, name);
        // Written under a temporary name and then renamed, so the final name only ever shows a
        // complete file.
        var temp = target + ".part";
        try
        {
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                await file.CopyToAsync(output, ct);
                // On disk before it is acknowledged.
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, target);
        }
        catch
        {
            // Also reached when the request is cancelled mid-copy; deleting a file that is not
            // there does nothing.
            File.Delete(temp);
            throw;
        }
        // Recorded after the move, so the row never precedes its file. Its bytes count towards the
        // channel's quota at the next upload.
        c.Execute("INSERT INTO uploads(canal, usuario, nombre, archivo, bytes, created) VALUES (@canal, @usuario, @nombre, @archivo, @bytes, @now)",
            new { canal, usuario = Clip(form.Text("usuario")), nombre = Clip(form.Text("nombre")), archivo = Path.Combine(canal, name), bytes = file.Length, now = Now() });
        return Results.Text("Video recibido");
    }

    private static async Task<IResult> PostForm(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        var canal = form.Text("idcanal");
        if (!ChannelStore.IsValidId(canal) || state.Channels.Get(canal) is null) return Bad("canal no válido");
        var d = Enumerable.Range(1, 5).Select(i => form.Text("dato" + i)).ToArray();
        // Checked whole before the insert: a refused form stores nothing.
        for (var i = 0; i < d.Length; i++)
        {
            if (d[i].Length > MaxFieldLength) return Bad($"dato{i + 1} demasiado largo (máximo {MaxFieldLength} caracteres)");
            // Tabs and line breaks are control characters too, so a multi-line value is refused.
            if (d[i].Any(char.IsControl)) return Bad($"dato{i + 1} no válido: contiene caracteres de control");
        }
        using var c = state.Db.Open();
        c.Execute("INSERT INTO form_entries(idcanal, dato1, dato2, dato3, dato4, dato5, created) VALUES (@canal, @d1, @d2, @d3, @d4, @d5, @now)",
            new { canal, d1 = d[0], d2 = d[1], d3 = d[2], d4 = d[3], d5 = d[4], now = Now() });
        return Results.Text("Datos recibidos");
    }

    private static async Task<IResult> Items360(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        var files = state.FilesBase(request);
        using var c = state.Db.Open();
        // A tipo starting with "/" is a path on this server and gets the files address in front:
        // "/a.mp4" becomes that address plus "/a.mp4". Other values pass unchanged.
        var list = c.Query<Item360>(
                "SELECT canalname, rot1, rot2, escala, link, tipo, nombre FROM items360 WHERE canalname = @canal ORDER BY id",
                new { canal = form.Text("canalname") })
            .Select(i => i.tipo.StartsWith('/') ? i with { tipo = files + i.tipo } : i)
            .ToList();
        return Json(list);
    }

    private static string Clip(string s) => s.Length > MaxFieldLength ? s[..MaxFieldLength] : s;
}
