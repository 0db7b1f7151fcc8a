using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Zentrova.Server.Hosting;

namespace Zentrova.Server.Recognition;

/// <summary>The recognition script: a snapshot in, "success" and the channel id out (0 when none).</summary>
internal static class RecognitionApi
{
    public static void MapRecognition(this IEndpointRouteBuilder app) =>
        app.MapPost("/webservice_zentrova/recognition_marker.php", Recognize).OnArea(ServerArea.Files);

    private static async Task<IResult> Recognize(HttpContext ctx, ServerState state, ILoggerFactory logs, CancellationToken ct)
    {
        var limit = state.Options.MaxSnapshotBytes;
        if (ctx.Request.ContentLength > limit) return Results.Text("error: imagen demasiado grande", statusCode: StatusCodes.Status413PayloadTooLarge);
        FormFields.AllowBody(ctx, limit);
        IFormCollection form;
        try
        {
            form = await FormFields.ReadAsync(ctx.Request, ct);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException)
        {
            return Results.Text("error: imagen demasiado grande", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        var file = form.Files.GetFile("screenShot");
        if (file is null || file.Length == 0) return Results.Text("error: falta la imagen screenShot", statusCode: StatusCodes.Status400BadRequest);
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(bytes, ct);
        var watch = Stopwatch.StartNew();
        try
        {
            var result = await Task.Run(() => state.Recognition.Recognize(bytes), ct);
            logs.CreateLogger("Zentrova.Server.Recognition").LogInformation(
                "Reconocimiento: {Result} ({Inliers} coincidencias, {Candidates} candidatos, {Ms:0} ms)",
                result.MarkerId ?? "ninguno", result.Inliers, result.CandidatesChecked, watch.Elapsed.TotalMilliseconds);
            return Results.Text("<p>Zentrova</p><br>success " + (result.MarkerId ?? "0"), "text/html; charset=utf-8");
        }
        catch (InvalidDataException e)
        {
            return Results.Text("error: " + e.Message, statusCode: StatusCodes.Status400BadRequest);
        }
    }
}
