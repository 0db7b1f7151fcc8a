/*
 * Serves the quiz endpoints: registering a student, finding a question, storing an answer and
 * listing a student's answers to a question. The handlers read the posted form through FormFields,
 * and those that need data open their own connection for the request. The id made by
 * RegisterStudent has to come back with later answers, because PostAnswer refuses a student or
 * question it does not find in the database.
 */
using System.Text.Json;
using Dapper;
using Zentrova.Server.Community;
using Zentrova.Server.Hosting;

namespace Zentrova.Server.Quiz;

/// <summary>The quiz API: students, questions and answers.</summary>
internal static class QuizApi
{
    public static void MapQuiz(this IEndpointRouteBuilder app)
    {
        // The empty prefix leaves the paths as written; the group is there so that OnArea ties its
        // routes to the quiz listener in one place.
        var g = app.MapGroup("").OnArea(ServerArea.Quiz);
        g.MapPost("/estudiante", RegisterStudent);
        g.MapPost("/pregunta", TestRequest);
        g.MapPost("/pregunta/search/", FindQuestion);
        g.MapPost("/respuesta", PostAnswer);
        g.MapPost("/respuesta/check", CheckAnswer);
    }

    /// <summary>
    /// Taking the body as object makes the serializer use its runtime type. No naming policy is
    /// set, so property names such as _id and idPregunta go out exactly as the records declare
    /// them; renaming one changes the reply.
    /// </summary>
    private static IResult Json(object body) => Results.Text(JsonSerializer.Serialize(body, ServerJson.Options), "application/json; charset=utf-8");

    /// <summary>
    /// Longer text is cut without an error, after Text has trimmed it; an absent field gives empty
    /// text.
    /// </summary>
    private static string Field(IFormCollection form, string name)
    {
        var v = form.Text(name);
        return v.Length > CommunityApi.MaxFieldLength ? v[..CommunityApi.MaxFieldLength] : v;
    }

    /// <summary>
    /// Limits how much of the client's own text an error message repeats.
    /// </summary>
    private static string Clip(string s, int n) => s.Length > n ? s[..n] : s;

    private static async Task<IResult> RegisterStudent(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        // The same record is stored and returned, so the app sees its fields as trimmed and cut,
        // with the new id.
        var s = new Student(CommunityApi.NewId(), Field(form, "nombre"), Field(form, "codigo"), Field(form, "equipo"), Field(form, "salon"), Field(form, "institucion"));
        using var c = state.Db.Open();
        c.Execute("INSERT INTO students(id, nombre, codigo, equipo, salon, institucion, created) VALUES (@_id, @nombre, @codigo, @equipo, @salon, @institucion, @now)",
            new { s._id, s.nombre, s.codigo, s.equipo, s.salon, s.institucion, now = CommunityApi.Now() });
        return Json(s);
    }

    /// <summary>A connectivity probe the app sends; it changes nothing.</summary>
    private static async Task<IResult> TestRequest(HttpRequest request, CancellationToken ct)
    {
        // The form is read and dropped, so a body that cannot be parsed still fails; otherwise the
        // reply is an empty array, as for a question not found.
        await FormFields.ReadAsync(request, ct);
        return Json(Array.Empty<object>());
    }

    private static async Task<IResult> FindQuestion(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        using var c = state.Db.Open();
        // Dapper builds Question through its constructor, so the columns must keep the names and
        // order of its parameters. __v is not selected and goes out as 0.
        var list = c.Query<Question>(
            """
            SELECT id AS _id, pregunta, opcion1, opcion2, opcion3, opcion4, tipo_pregunta AS tipoPregunta,
                   correcta, idcanal
            FROM questions WHERE id = @id
            """, new { id = form.Text("estacion") }).ToList();
        // An unknown id is not an error: the reply is an empty array.
        return Json(list);
    }

    private static async Task<IResult> PostAnswer(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        var student = form.Text("idEstudiante");
        using var c = state.Db.Open();
        // Both ids are checked before the insert, so the app gets a message that says which one is
        // unknown.
        if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM students WHERE id = @student", new { student }) == 0)
            return Results.Text("estudiante no registrado", statusCode: StatusCodes.Status400BadRequest);
        var estacion = form.Text("estacion");
        if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM questions WHERE id = @estacion", new { estacion }) == 0)
            return Results.Text("la pregunta no existe: " + Clip(estacion, 64), statusCode: StatusCodes.Status400BadRequest);
        // The two ids go in uncut because they have just matched stored rows; the other form
        // fields pass through Field. This is a plain insert and does not replace an earlier
        // answer.
        c.Execute(
            """
            INSERT INTO answers(id_estudiante, pregunta, respuesta, correcta, equipo, estacion, codigo, idcanal, created)
            VALUES (@student, @pregunta, @respuesta, @correcta, @equipo, @estacion, @codigo, @idcanal, @now)
            """,
            new
            {
                student, pregunta = Field(form, "pregunta"), respuesta = Field(form, "respuesta"), correcta = Field(form, "correcta"),
                equipo = Field(form, "equipo"), estacion, codigo = Field(form, "codigo"),
                idcanal = Field(form, "idcanal"), now = CommunityApi.Now(),
            });
        return Results.Text("Respuesta registrada");
    }

    private static async Task<IResult> CheckAnswer(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        using var c = state.Db.Open();
        // The aliases match the constructor of Answer, in its order. Rows come in ascending id,
        // and an unanswered question gives an empty array.
        var list = c.Query<Answer>(
            "SELECT estacion AS idPregunta, respuesta, id_estudiante AS idEstudiante FROM answers WHERE id_estudiante = @s AND estacion = @e ORDER BY id",
            new { s = form.Text("idEstudiante"), e = form.Text("estacion") }).ToList();
        return Json(list);
    }
}
