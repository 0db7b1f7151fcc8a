using Zentrova.Engine.Objects;
using Zentrova.Engine.Shell;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>
/// The contact card of a channel: shows its phone number and address and hands the number to the
/// system's dialer through a tel: address, never through a shell.
/// </summary>
public sealed class CallPhone : Behaviour
{
    public Text? CellNumber;
    public Text? Direccion;
    public string PhoneToCall = "";

    public void SetPhone(string phone, string dir)
    {
        PhoneToCall = phone ?? "";
        if (CellNumber is not null) CellNumber.Content = PhoneToCall;
        if (Direccion is not null) Direccion.Content = dir ?? "";
    }

    /// <summary>Dials <see cref="PhoneToCall"/> when it has more than one character and is a phone number.</summary>
    public void OpenPhone()
    {
        if (PhoneToCall.Length <= 1) return;
        if (!NumeroMarcable(PhoneToCall))
        {
            World.Log.Warning("Número de teléfono no válido, no se marca: \"" + PhoneToCall + "\"");
            return;
        }
        // "tel:" and the number (RFC 3966): a "tel://" address with a "+" is not a valid address at all.
        var direccion = "tel:" + PhoneToCall.Replace(" ", "", StringComparison.Ordinal);
        if (World.Services.TryGet<SystemShell>(out var shell) && shell is not null) shell.OpenUrl(direccion);
        else World.Log.Warning("No hay marcador en este equipo: " + direccion);
    }

    /// <summary>
    /// Digits with the marks people write in numbers (a leading "+", spaces, dashes, dots, brackets) and
    /// the dialer's own "*" and "#". Anything else (letters, ";", "&amp;", quotes...) is not a number to dial.
    /// </summary>
    public static bool NumeroMarcable(string numero)
    {
        var digitos = 0;
        for (var i = 0; i < numero.Length; i++)
        {
            var c = numero[i];
            if (char.IsAsciiDigit(c)) digitos++;
            else if (c == '+' && i == 0) continue;
            else if (c is ' ' or '-' or '.' or '(' or ')' or '*' or '#') continue;
            else return false;
        }
        return digitos > 0;
    }
}
