using Microsoft.AspNetCore.Http.Features;

namespace Zentrova.Server.Hosting;

/// <summary>Reads a posted form; an absent field reads as empty text.</summary>
internal static class FormFields
{
    public static async Task<IFormCollection> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType) return FormCollection.Empty;
        return await request.ReadFormAsync(ct);
    }

    public static string Text(this IFormCollection form, string name) =>
        form.TryGetValue(name, out var v) ? v.ToString().Trim() : "";

    /// <summary>Lets one endpoint accept a larger body than the server-wide limit.</summary>
    public static void AllowBody(HttpContext ctx, long bytes)
    {
        var f = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (f is { IsReadOnly: false }) f.MaxRequestBodySize = bytes;
    }
}
