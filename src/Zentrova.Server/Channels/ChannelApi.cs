/*
 * Maps the routes under /canal and turns each request into a store lookup answered as JSON or
 * plain text. The POST handlers read their form fields first, while the catalogue GET routes share
 * ListOf and differ only in the list they name. Channel answers pass through ChannelJson with the
 * files base of the current request, which completes addresses stored as file-tree paths. DateLast
 * works differently: it looks for files in the content folder before it falls back to the channel
 * record.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Zentrova.Server.Hosting;

namespace Zentrova.Server.Channels;

/// <summary>The channel API: single fetch, search, catalogue lists and content dates.</summary>
internal static partial class ChannelApi
{
    public static void MapChannels(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/canal").OnArea(ServerArea.Channels);
        g.MapPost("/idcanal", Fetch);
        g.MapPost("/search", Search);
        g.MapGet("/", (HttpRequest r, ServerState s) => ListOf(ChannelList.All, r, s));
        g.MapPost("/premium", Premium);
        g.MapGet("/masvistos", (HttpRequest r, ServerState s) => ListOf(ChannelList.MostViewed, r, s));
        g.MapGet("/mascaras", (HttpRequest r, ServerState s) => ListOf(ChannelList.Masks, r, s));
        g.MapGet("/creado", (HttpRequest r, ServerState s) => ListOf(ChannelList.Newest, r, s));
        g.MapGet("/photoar", (HttpRequest r, ServerState s) => ListOf(ChannelList.PhotoAr, r, s));
        g.MapGet("/recomendado", (HttpRequest r, ServerState s) => ListOf(ChannelList.Recommended, r, s));
        g.MapPost("/datelast", DateLast);
    }

    private static IResult Json(string body) => Results.Text(body, "application/json; charset=utf-8");

    private static async Task<IResult> Fetch(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        var id = form.Text("canal");
        // A malformed id is refused with 400, while a well-formed id that yields no channel gets
        // an empty array with status 200.
        if (!ChannelStore.IsValidId(id)) return Results.Text("canal no válido", statusCode: StatusCodes.Status400BadRequest);
        var channel = state.Counters.Fetch(id, form.Text("descarga") == "1");
        if (channel is null) return Json("[]");
        return Json(ChannelJson.Fetch(channel, state.FilesBase(request)));
    }

    private static async Task<IResult> Search(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        var text = form.Text("canalname");
        // Longer text is cut to its first 200 characters and still searched, not refused.
        if (text.Length > 200) text = text[..200];
        return Json(ChannelJson.List(state.Channels.Search(text), state.FilesBase(request)));
    }

    private static IResult ListOf(ChannelList list, HttpRequest request, ServerState state) =>
        Json(ChannelJson.List(state.Channels.List(list), state.FilesBase(request)));

    private static async Task<IResult> Premium(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        // "1" asks for the premium channels; the app sends nothing else.
        return form.Text("canal") == "1" ? ListOf(ChannelList.Premium, request, state) : Json("[]");
    }

    /// <summary>
    /// The date of a channel's content: the bundle's last change when it is published, otherwise the
    /// channel's own. The name is a marker name ("zentrova_" + id) or a page or model name (root + "_" + n).
    /// </summary>
    private static async Task<IResult> DateLast(HttpRequest request, ServerState state, CancellationToken ct)
    {
        var form = await FormFields.ReadAsync(request, ct);
        var name = form.Text("canal");
        if (name.StartsWith("zentrova_", StringComparison.OrdinalIgnoreCase)) name = name["zentrova_".Length..];
        name = name.ToLowerInvariant();
        // The paths below are built from the name, so it must match first. For example
        // "zentrova_12_3" loses its prefix and gives root 12 and n 3, while "12" gives root 12 and
        // no n.
        var m = BundleName().Match(name);
        if (!m.Success) return Results.Text("nombre no válido", statusCode: StatusCodes.Status400BadRequest);
        var root = m.Groups["root"].Value;
        var content = state.Options.ContentFolder;
        // A name with n lies under its root's own folder: "12_3" leads to
        // filestream/12/Android/zentrova_12_3. Plain "12" leads to Assets/Android/zentrova_12.
        var bundle = m.Groups["n"].Success
            ? Path.Combine(content, "filestream", root, "Android", "zentrova_" + name)
            : Path.Combine(content, "Assets", "Android", "zentrova_" + name);
        // The first source that exists wins: the bundle, its manifest, then the channel's Updated.
        // All three are UTC, so the answer means the same whichever was used; with none of them
        // the date is null and the answer is 404.
        DateTime? date = File.Exists(bundle) ? File.GetLastWriteTimeUtc(bundle)
            : File.Exists(bundle + ".manifest") ? File.GetLastWriteTimeUtc(bundle + ".manifest")
            : state.Channels.Get(root)?.Updated;
        return date is { } d
            ? Results.Text(d.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
            : Results.Text("canal no encontrado", statusCode: StatusCodes.Status404NotFound);
    }

    /// <summary>
    /// The root allows one to nine digits, the same length as a channel id, and the optional part
    /// after the underscore one to four; "12_12345" therefore does not match.
    /// </summary>
    [GeneratedRegex(@"^(?<root>\d{1,9})(_(?<n>\d{1,4}))?$")]
    private static partial Regex BundleName();
}
