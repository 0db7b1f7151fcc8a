/*
 * Exercises the quiz service over HTTP in the order a client would: register a student, fetch a
 * station's question, send an answer and check what was stored. The second test sends an answer to
 * a missing question and expects a refusal that leaves nothing behind. Both go through the Quiz
 * helper to the fixture's server. QuizApiTestsOnPostgres inherits these tests, so they must hold
 * for either store.
 */
using System.Net;
using System.Text.Json;
using Zentrova.Server.Demo;

namespace Zentrova.Server.Tests.Quiz;

/// <summary>
/// The tests share one server and its data, so each registers its own student and checks answers by
/// that id.
/// </summary>
public class QuizApiTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private Task<(HttpStatusCode Status, string Text)> Quiz(string path, params (string, string)[] fields) =>
        server.PostForm(server.Endpoints.QuizBaseUrl, path, fields);

    [Fact]
    public async Task A_student_registers_answers_once_and_the_check_sees_it()
    {
        // The station id is dug out of the channel answer: the second member of the first object
        // is an array, whose element 1 is a comma-separated list starting with the station.
        var row = JsonDocument.Parse((await server.Channel("/canal/idcanal", ("canal", DemoIds.TallerCiencias), ("descarga", "0"))).Text)
            .RootElement[0].EnumerateObject().ElementAt(1).Value;
        var station = row[1].GetString()!.Split(',')[0];

        var (status, text) = await Quiz("/estudiante", ("nombre", "Tomás"), ("codigo", "A-17"), ("equipo", "Rojo"), ("salon", "5B"), ("institucion", "Colegio Andino"));
        Assert.Equal(HttpStatusCode.OK, status);
        var student = JsonDocument.Parse(text).RootElement;
        // The comparison covers order as well as names, so reordering the answer's fields fails
        // the test.
        Assert.Equal(["_id", "nombre", "codigo", "equipo", "salon", "institucion"], student.EnumerateObject().Select(m => m.Name));
        var id = student.GetProperty("_id").GetString()!;
        Assert.Equal(24, id.Length);

        // Shows that the student starts with no answers here, so the single row found later comes
        // from the answer sent below.
        Assert.Equal("[]", (await Quiz("/respuesta/check", ("idEstudiante", id), ("estacion", station))).Text);

        using var q = JsonDocument.Parse((await Quiz("/pregunta/search/", ("estacion", station))).Text);
        var question = q.RootElement[0];
        Assert.Equal(["_id", "pregunta", "opcion1", "opcion2", "opcion3", "opcion4", "tipoPregunta", "correcta", "idcanal", "__v"], question.EnumerateObject().Select(m => m.Name));
        Assert.Equal("0", question.GetProperty("tipoPregunta").GetString());

        // The question's text and correct option are sent back exactly as the server gave them.
        var answer = await Quiz("/respuesta", ("idEstudiante", id), ("pregunta", question.GetProperty("pregunta").GetString()!), ("respuesta", "1"),
            ("correcta", question.GetProperty("correcta").GetString()!), ("equipo", "Rojo"), ("estacion", station), ("codigo", "A-17"), ("idcanal", DemoIds.TallerCiencias));
        Assert.Equal(HttpStatusCode.OK, answer.Status);

        using var check = JsonDocument.Parse((await Quiz("/respuesta/check", ("idEstudiante", id), ("estacion", station))).Text);
        // Single fails on no rows as well as on two, so it also catches an answer stored twice.
        var given = Assert.Single(check.RootElement.EnumerateArray().ToList());
        Assert.Equal(["idPregunta", "respuesta", "idEstudiante"], given.EnumerateObject().Select(m => m.Name));
        Assert.Equal("1", given.GetProperty("respuesta").GetString());

        // An unknown station is not an error and gives an empty list, whereas an unknown student
        // below gets a bad request.
        Assert.Equal("[]", (await Quiz("/pregunta/search/", ("estacion", "no-existe"))).Text);
        Assert.Equal(HttpStatusCode.OK, (await Quiz("/pregunta", ("nombre", "test"), ("codigo", "test"), ("equipo", "test"), ("grupo", "test"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Quiz("/respuesta", ("idEstudiante", "nadie"), ("estacion", station))).Status);
    }

    [Fact]
    public async Task An_answer_to_a_question_that_does_not_exist_is_refused_and_not_stored()
    {
        var id = JsonDocument.Parse((await Quiz("/estudiante", ("nombre", "Inés"), ("codigo", "B-2"), ("equipo", "Azul"), ("salon", "6A"), ("institucion", "Liceo"))).Text)
            .RootElement.GetProperty("_id").GetString()!;
        // The station has 24 characters, the same length as the ids the server hands out, but
        // matches no question; the refusal is for the missing question, since the student does
        // exist.
        var (status, text) = await Quiz("/respuesta", ("idEstudiante", id), ("pregunta", "¿?"), ("respuesta", "2"), ("correcta", "1"),
            ("equipo", "Azul"), ("estacion", "5a0000000000000000000000"), ("codigo", "B-2"), ("idcanal", DemoIds.TallerCiencias));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith("la pregunta no existe", text);
        // The status alone would not show whether the answer was written before the refusal.
        Assert.Equal("[]", (await Quiz("/respuesta/check", ("idEstudiante", id), ("estacion", "5a0000000000000000000000"))).Text);
    }
}
