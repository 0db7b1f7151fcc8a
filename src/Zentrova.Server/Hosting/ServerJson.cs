using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zentrova.Server.Hosting;

/// <summary>
/// JSON as the app reads it: non-ASCII text is written as it is, because the app takes some values from
/// the raw JSON text of a node and would otherwise show escape sequences.
/// </summary>
internal static class ServerJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
