/*
 * Answers a form POST with the lottery draws of a date range as JSON. Query checks the access key,
 * then the method, then the dates, and only then opens the database. In a store marked as demo it
 * first creates the missing draws for the requested days, so the same request already returns
 * them. Dates are stored and compared as yyyy-MM-dd text, which Iso produces.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dapper;
using Zentrova.Server.Hosting;

namespace Zentrova.Server.Services;

/// <summary>The lottery-results service. It answers only to the configured access key, which is never logged.</summary>
internal static class LotteryApi
{
    /// <summary>
    /// Counts both end days: 1 to 31 January passes whole, while a range ending on 1 February is
    /// cut back to 31 January.
    /// </summary>
    public const int MaxDays = 31;
    /// <summary>
    /// Name of the store's meta entry; the value "1" turns on generated draws in Query.
    /// </summary>
    public const string DemoMetaKey = "demo_lottery";

    /// <summary>
    /// Position matters: EnsureDemoDraws derives the weekday from the index and draws random
    /// numbers in this order, so reordering changes the results generated for days not yet stored.
    /// </summary>
    private static readonly string[] Lotteries =
    [
        "Lotería de Bogotá", "Lotería de Medellín", "Lotería del Valle", "Lotería de Boyacá",
        "Lotería de la Cruz Roja", "Lotería del Cauca", "Lotería de Santander", "Lotería del Meta",
    ];

    private static readonly string[] DateFormats = ["yyyy/MM/dd", "yyyy/M/d", "yyyy-MM-dd", "yyyy-M-d"];

    public static void MapLottery(this IEndpointRouteBuilder app) =>
        app.MapPost("/services/api.php", Query).OnArea(ServerArea.Files);

    public static bool KeyMatches(string given, string expected)
    {
        // With no key configured every request is refused, including one that sends an empty key.
        if (expected.Length == 0) return false;
        var a = Encoding.UTF8.GetBytes(given);
        var b = Encoding.UTF8.GetBytes(expected);
        // The fixed-time comparison does not reveal through its duration how many leading bytes
        // were right.
        return a.Length == b.Length && CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>A fresh 80-character key of letters and digits.</summary>
    public static string NewKey()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return string.Create(80, 0, (span, _) =>
        {
            // GetInt32 picks evenly from the whole alphabet, without the bias a remainder of
            // random bytes would bring.
            for (var i = 0; i < span.Length; i++) span[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        });
    }

    private static async Task<IResult> Query(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        if (!KeyMatches(form.Text("clave"), state.LotteryKey))
            return Results.Text("clave de acceso no válida", statusCode: StatusCodes.Status401Unauthorized);
        if (form.Text("metho") != "1") return Results.Text("método no válido", statusCode: StatusCodes.Status400BadRequest);
        if (!TryDate(form.Text("date_start"), out var start) || !TryDate(form.Text("date_finish"), out var finish) || finish < start)
            return Results.Text("fecha no válida", statusCode: StatusCodes.Status400BadRequest);
        // A range that is too long is shortened from its end rather than rejected, which also
        // limits how many demo days one request can create.
        if (finish.DayNumber - start.DayNumber >= MaxDays) finish = start.AddDays(MaxDays - 1);

        using var c = state.Db.Open();
        if (state.Db.GetMeta(DemoMetaKey) == "1")
            for (var d = start; d <= finish; d = d.AddDays(1)) EnsureDemoDraws(c, d);
        // Both ends are included, and zero-padded ISO text sorts in date order. Dapper builds each
        // row through Draw's constructor, so the selected columns must match its parameters in
        // name, order and type.
        var rows = c.Query<Draw>(
            """
            SELECT id AS id_resultados, nombre_loteria, numero, serie, fecha, hora, publicacion
            FROM lottery_draws WHERE fecha >= @a AND fecha <= @b ORDER BY fecha, id
            """, new { a = Iso(start), b = Iso(finish) }).ToList();
        return Results.Text(JsonSerializer.Serialize(rows, ServerJson.Options), "application/json; charset=utf-8");
    }

    public static bool TryDate(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    private static string Iso(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Demo stores publish a fixed draw list for every past day, the same on every run.</summary>
    private static void EnsureDemoDraws(System.Data.Common.DbConnection c, DateOnly day)
    {
        // Future days get no draws; today already does.
        if (day > DateOnly.FromDateTime(DateTime.Now)) return;
        var fecha = Iso(day);
        // One stored row is enough to leave the whole day alone, so repeated requests add nothing.
        if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM lottery_draws WHERE fecha = @fecha", new { fecha }) > 0) return;
        // Seeding with the day number makes the numbers depend on the date alone.
        var rng = new Random(day.DayNumber);
        // Each lottery plays on one weekday, two of them on every day.
        foreach (var (name, i) in Lotteries.Select((n, i) => (n, i)))
        {
            // The first two entries always play. Sunday (0) adds index 7, Tuesday (2) adds index
            // 2, and Monday (1) adds nothing because index 1 is already a daily one.
            if (i % 7 != (int)day.DayOfWeek && i >= 2) continue;
            c.Execute(
                "INSERT INTO lottery_draws(nombre_loteria, numero, serie, fecha, hora, publicacion) VALUES (@name, @numero, @serie, @fecha, @hora, @pub)",
                new
                {
                    name, numero = rng.Next(0, 10000).ToString("D4", CultureInfo.InvariantCulture),
                    serie = rng.Next(1, 300).ToString("D3", CultureInfo.InvariantCulture), fecha,
                    hora = "22:30", pub = fecha + " 23:00",
                });
        }
    }

    /// <summary>One draw as the board reads it.</summary>
    internal sealed record Draw(long id_resultados, string nombre_loteria, string numero, string serie, string fecha, string hora, string publicacion);
}
