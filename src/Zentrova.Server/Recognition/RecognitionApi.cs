/*
 * Answers a posted snapshot with the id of the marker it shows. Recognize goes from cheap refusals
 * to costly work: declared length and content type, a place in the RecognitionGate, the form, the
 * size in the picture's header, and only then the matching. The ticket is held until the handler
 * ends, so a snapshot still being uploaded also takes a place. Refusals made here are text
 * starting with "error:", while a picture without a known marker is a success with id 0.
 */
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
        // A chunked request has no ContentLength, and null > limit is false, so it passes here and
        // is held to the limit while its body is read.
        if (ctx.Request.ContentLength > limit) return Results.Text("error: imagen demasiado grande", statusCode: StatusCodes.Status413PayloadTooLarge);
        if (!ctx.Request.HasFormContentType) return Results.Text("error: se espera un formulario con la imagen screenShot", statusCode: StatusCodes.Status400BadRequest);
        var log = logs.CreateLogger("Zentrova.Server.Recognition");
        // A full queue answers before the snapshot is read: the work turned away costs next to nothing.
        using var ticket = state.RecognitionGate.TryEnter();
        // With 4 workers and a queue of 8, the gate holds 12 tickets and the 13th request gets
        // null.
        if (ticket is null)
        {
            log.LogWarning("Reconocimiento ocupado: {Workers} en curso y la cola llena; se responde ocupado", state.RecognitionGate.Workers);
            ctx.Response.Headers.RetryAfter = "1";
            // The body is still unread, so the connection is closed rather than kept for another
            // request.
            ctx.Response.Headers.Connection = "close";
            return Results.Text("error: servicio ocupado, inténtalo de nuevo", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        // This must come before the body is read: once reading starts the limit is read-only and
        // AllowBody changes nothing.
        FormFields.AllowBody(ctx, limit);
        IFormCollection form;
        try
        {
            form = await FormFields.ReadAsync(ctx.Request, ct);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // This clause has to stand before the general one, which also matches
            // BadHttpRequestException and would answer 400.
            return Results.Text("error: imagen demasiado grande", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            return Results.Text("error: formulario mal formado", statusCode: StatusCodes.Status400BadRequest);
        }
        var file = form.Files.GetFile("screenShot");
        if (file is null || file.Length == 0) return Results.Text("error: falta la imagen screenShot", statusCode: StatusCodes.Status400BadRequest);
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(bytes, ct);
        // The declared size bounds what the decoder will allocate; refuse before decoding.
        if (!PictureHeader.TryRead(bytes, out var w, out var h))
            return Results.Text("error: la imagen no es JPEG ni PNG", statusCode: StatusCodes.Status400BadRequest);
        // The product is taken as long because 50000 x 50000 is already 2,500,000,000, beyond the
        // range of int.
        if ((long)w * h > state.Options.MaxSnapshotPixels)
            return Results.Text($"error: imagen de {w} x {h} píxeles, demasiado grande", statusCode: StatusCodes.Status413PayloadTooLarge);

        // The time logged includes the wait for a free slot and any index sync that Recognize does
        // first.
        var watch = Stopwatch.StartNew();
        try
        {
            // Cancelling ends the wait for a slot, but not a match that has already begun.
            var result = await ticket.RunAsync(() => state.Recognition.Recognize(bytes), ct);
            log.LogInformation(
                "Reconocimiento: {Result} ({Inliers} coincidencias, {Candidates} candidatos, {Ms:0} ms)",
                result.MarkerId ?? "ninguno", result.Inliers, result.CandidatesChecked, watch.Elapsed.TotalMilliseconds);
            // MarkerId is also null while the index is being rebuilt, so the app then gets 0 too.
            return Results.Text("<p>Zentrova</p><br>success " + (result.MarkerId ?? "0"), "text/html; charset=utf-8");
        }
        catch (InvalidDataException e)
        {
            // Reached when the header was readable but the picture could not be decoded.
            return Results.Text("error: " + e.Message, statusCode: StatusCodes.Status400BadRequest);
        }
    }
}
