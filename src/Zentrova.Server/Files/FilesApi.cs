/*
 * Serves two folders as static files and stores form entries sent in a query string. UseFileTree
 * adds a pipeline branch that runs for connections tagged with the Files area, while MapFiles tags
 * its route with the same area and relies on UseAreaGuard to drop matches from other ports.
 * RegisterForm checks the channel and field lengths before it inserts a row.
 */
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Zentrova.Server.Channels;
using Zentrova.Server.Community;
using Zentrova.Server.Hosting;

namespace Zentrova.Server.Files;

/// <summary>The file port: the /zentrova/ tree, the model host and the collection form.</summary>
internal static partial class FilesApi
{
    public static void MapFiles(this IEndpointRouteBuilder app)
    {
        app.MapGet("/zentrova/RegisterForm.php", RegisterForm).OnArea(ServerArea.Files);
    }

    /// <summary>Serves the content and model folders on the file port only.</summary>
    public static IApplicationBuilder UseFileTree(this IApplicationBuilder app, ContentServerOptions options)
    {
        // PhysicalFileProvider throws when its folder does not exist, so both are created first.
        Directory.CreateDirectory(options.ContentFolder);
        Directory.CreateDirectory(options.ModelsFolder);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".manifest"] = "application/json";
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        // UseWhen rejoins the main pipeline, so a request that matches no file goes on to the
        // later middleware.
        return app.UseWhen(ctx => AreaRouting.AreaOf(ctx) == ServerArea.Files, files =>
        {
            // Story preview addresses carry a doubled slash after "Videos"; the file is the same.
            files.Use((ctx, next) =>
            {
                var p = ctx.Request.Path.Value;
                // "/zentrova/Videos//a.mp4" becomes "/zentrova/Videos/a.mp4". This must run before
                // the static file handlers, which look files up by this path.
                if (p is not null && p.Contains("//")) ctx.Request.Path = new PathString(Slashes().Replace(p, "/"));
                return next(ctx);
            });
            files.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(Path.GetFullPath(options.ContentFolder)),
                RequestPath = "/zentrova",
                ContentTypeProvider = types,
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
            // Unlike the content folder, this one does not serve extensions missing from the type
            // map; such requests pass through as if there were no file.
            files.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(Path.GetFullPath(options.ModelsFolder)),
                RequestPath = "/modelos",
                ContentTypeProvider = types,
            });
        });
    }

    private static IResult RegisterForm(HttpRequest request, ServerState state)
    {
        var q = request.Query;
        var canal = q["canal"].ToString().Trim();
        if (!ChannelStore.IsValidId(canal) || state.Channels.Get(canal) is null)
            return Results.Text("error: canal no válido", statusCode: StatusCodes.Status400BadRequest);
        // A missing field becomes an empty string, so it is stored as empty and not as null.
        // Lengths are checked after trimming, and a value of exactly the maximum passes.
        var v = Enumerable.Range(1, 4).Select(i => q["var" + i].ToString().Trim()).ToArray();
        if (v.Any(s => s.Length > CommunityApi.MaxFieldLength))
            return Results.Text("error: dato demasiado largo", statusCode: StatusCodes.Status400BadRequest);
        using var c = state.Db.Open();
        c.Execute("INSERT INTO register_entries(canal, var1, var2, var3, var4, created) VALUES (@canal, @v1, @v2, @v3, @v4, @now)",
            new { canal, v1 = v[0], v2 = v[1], v3 = v[2], v4 = v[3], now = CommunityApi.Now() });
        return Results.Text("exito");
    }

    [GeneratedRegex("/{2,}")]
    private static partial Regex Slashes();
}
