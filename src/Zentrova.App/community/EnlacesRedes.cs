using System.Text.RegularExpressions;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Shell;

namespace Zentrova.App.Community;

/// <summary>
/// Turns a channel's link into the address handed to the system, or refuses it. Only web, mail and
/// phone addresses leave the app; a WhatsApp number becomes the messaging service's public chat link;
/// a bare host ("www.ejemplo.co") is read as a web address.
/// </summary>
public static partial class EnlacesRedes
{
    public const string ChatWhatsApp = "https://wa.me/";

    /// <summary>Characters that have no place in a link a channel publishes, and that a shell would act on.</summary>
    private const string CaracteresPeligrosos = "`$|;<>\"'\\{}^";

    [GeneratedRegex(@"^\+?[0-9][0-9 ().\-]{5,24}$")]
    private static partial Regex NumeroTelefono();

    [GeneratedRegex(@"^[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)+([/?#].*)?$")]
    private static partial Regex HostSinEsquema();

    /// <summary>The address to open for <paramref name="link"/> of network <paramref name="red"/>, or null with the reason.</summary>
    public static string? Direccion(string red, string? link, out string? motivo)
    {
        var texto = (link ?? "").Trim();
        if (texto.Length == 0)
        {
            motivo = "enlace vacío";
            return null;
        }
        if (texto.Any(char.IsControl) || texto.IndexOfAny(CaracteresPeligrosos.ToCharArray()) >= 0)
        {
            motivo = "caracteres no permitidos";
            return null;
        }
        if (string.Equals(red, "WhatsApp", StringComparison.OrdinalIgnoreCase) && NumeroTelefono().IsMatch(texto))
        {
            var digitos = new string(texto.Where(char.IsAsciiDigit).ToArray());
            texto = ChatWhatsApp + digitos;
        }
        else if (!texto.Contains(':') && HostSinEsquema().IsMatch(texto))
        {
            texto = "https://" + texto;
        }
        if (!SystemShell.TryCheck(texto, out var direccion, out var razon))
        {
            motivo = razon;
            return null;
        }
        motivo = null;
        return direccion;
    }

    /// <summary>Opens the link with the system, or writes why it was refused. Returns whether it was handed over.</summary>
    public static bool Abrir(World world, string red, string? link)
    {
        var direccion = Direccion(red, link, out var motivo);
        if (direccion is null)
        {
            world.Log.Warning("Enlace rechazado (" + motivo + "): " + Visible(link));
            return false;
        }
        if (world.Services.TryGet<SystemShell>(out var shell) && shell is not null) return shell.OpenUrl(direccion);
        world.Log.Warning("No hay navegador para abrir " + direccion);
        return false;
    }

    private static string Visible(string? link)
    {
        var texto = new string((link ?? "").Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return texto.Length <= 200 ? texto : texto[..200] + "…";
    }
}
