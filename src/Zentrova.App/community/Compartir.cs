using Zentrova.App.Ui;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Shell;

namespace Zentrova.App.Community;

/// <summary>The desktop's share sheet: the picture goes to the pictures folder and on to the desktop, and a notice says where.</summary>
internal static class Compartir
{
    /// <summary>Shares the picture file at <paramref name="ruta"/>; returns the shared copy's path, or null (noticed) when it failed.</summary>
    public static string? Imagen(World world, string ruta, string? titulo, string? texto)
    {
        var shell = world.Services.TryGet<SystemShell>(out var s) ? s : null;
        var copia = shell?.SharePicture(ruta, titulo, texto);
        if (copia is null)
        {
            AvisoPantalla.En(world, "No se pudo compartir la captura");
            return null;
        }
        var destino = world.Services.TryGet<IPictureHandover>(out var entrega) && entrega is not null ? entrega.HandOver(copia) : null;
        AvisoPantalla.En(world, destino is null ? "Captura guardada en " + copia : "Captura guardada en " + copia + " y " + destino);
        return copia;
    }
}
