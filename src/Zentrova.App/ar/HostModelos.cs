using Microsoft.Extensions.Configuration;
using Zentrova.App.Core;

namespace Zentrova.App.Ar;

/// <summary>The model host's folder of zipped models (setting <c>ModelHost:Folder</c>); by default the
/// content server's "/modelos/" folder.</summary>
public sealed record HostModelos(string Folder)
{
    public static HostModelos DesdeConfiguracion(IConfiguration configuration, ServidorContenidos servidor)
    {
        var folder = configuration["ModelHost:Folder"];
        return PorDefecto(servidor, string.IsNullOrWhiteSpace(folder) ? null : folder.Trim());
    }

    public static HostModelos PorDefecto(ServidorContenidos servidor, string? folder = null)
    {
        var f = folder ?? servidor.Archivos + "/modelos/";
        return new HostModelos(f.EndsWith('/') ? f : f + "/");
    }
}
