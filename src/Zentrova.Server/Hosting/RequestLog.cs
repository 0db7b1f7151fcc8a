using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Zentrova.Server.Hosting;

/// <summary>
/// One log line per request: method, path, status and time. The query string and bodies are never
/// logged: they carry user data and the lottery access key.
/// </summary>
internal static class RequestLog
{
    public static IApplicationBuilder UseRequestLog(this IApplicationBuilder app, ILogger log, bool enabled) =>
        app.Use(async (ctx, next) =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                await next(ctx);
            }
            catch (BadHttpRequestException e)
            {
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.StatusCode = e.StatusCode;
                    await ctx.Response.WriteAsync(e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "petición demasiado grande" : "petición no válida");
                }
            }
            catch (Exception e) when (e is InvalidDataException or FormatException)
            {
                // A body that cannot be read as what it claims (a form without its boundary...).
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                    await ctx.Response.WriteAsync("petición mal formada");
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "Error atendiendo {Method} {Path}", ctx.Request.Method, ctx.Request.Path.Value);
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
                    await ctx.Response.WriteAsync("error interno del servidor");
                }
            }
            finally
            {
                if (enabled)
                    log.LogInformation("{Method} {Path} {Status} {Ms:0.0} ms", ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode, watch.Elapsed.TotalMilliseconds);
            }
        });
}
