/*
 * Takes scores from the game over HTTP GET and answers with the best ones as one line of text.
 * MapScores ties both routes to the Files area. Insert checks the query and adds a row per
 * accepted call, never updating an older one, so Table picks each name's best score when it reads.
 * The two share only the scores table, and each opens its own connection for the call.
 */
using System.Globalization;
using System.Text;
using Dapper;
using Zentrova.Server.Community;
using Zentrova.Server.Hosting;

namespace Zentrova.Server.Services;

/// <summary>The online score table of the lizard game.</summary>
internal static class ScoreApi
{
    /// <summary>Entries in the table answer; the game shows three names with their scores.</summary>
    public const int TableSize = 3;

    public static void MapScores(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/Zentrova").OnArea(ServerArea.Files);
        g.MapGet("/insert_score.php", Insert);
        g.MapGet("/pos_score.php", Table);
    }

    private static IResult Insert(HttpRequest request, ServerState state)
    {
        // A missing parameter reads as an empty string and so gets the same 400 as a blank name.
        // The limit of 40 counts what is left after trimming.
        var nombre = request.Query["nombre"].ToString().Trim();
        if (nombre.Length is 0 or > 40) return Results.Text("nombre no válido", statusCode: StatusCodes.Status400BadRequest);
        // TryParse also fails on a missing value and on one above 2147483647, so overflow answers
        // 400. Surrounding spaces and a sign are accepted: " 42 " gives 42, while "-1" parses and
        // is then refused by the range check.
        if (!int.TryParse(request.Query["puntaje"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var puntaje) || puntaje < 0)
            return Results.Text("puntaje no válido", statusCode: StatusCodes.Status400BadRequest);
        using var c = state.Db.Open();
        c.Execute("INSERT INTO scores(nombre, puntaje, created) VALUES (@nombre, @puntaje, @now)", new { nombre, puntaje, now = CommunityApi.Now() });
        return Results.Text("ok");
    }

    /// <summary>"*"-separated: the number of entries, then name and best score of each of the top three.</summary>
    private static IResult Table(ServerState state)
    {
        using var c = state.Db.Open();
        // Grouping lists a name once however often it played. Equal best scores are ordered by
        // each name's lowest id, so the name that first entered the table comes first, even if it
        // reached that score later.
        var top = c.Query<(string nombre, long puntaje)>(
            "SELECT nombre, MAX(puntaje) AS puntaje FROM scores GROUP BY nombre ORDER BY puntaje DESC, MIN(id) LIMIT @n",
            new { n = TableSize }).ToList();
        var sb = new StringBuilder(top.Count.ToString(CultureInfo.InvariantCulture));
        // Missing places are padded, so three pairs always follow the count, which tells how many
        // are real. With only Ana at 50 the answer is "1*Ana*50*---*0*---*0".
        for (var i = 0; i < TableSize; i++)
        {
            // A "*" inside a name would shift the fields after it, so it becomes a space here; the
            // stored name keeps it.
            var (n, p) = i < top.Count ? (top[i].nombre.Replace("*", " "), top[i].puntaje.ToString(CultureInfo.InvariantCulture)) : ("---", "0");
            sb.Append('*').Append(n).Append('*').Append(p);
        }
        return Results.Text(sb.ToString());
    }
}
