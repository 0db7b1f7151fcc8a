using System.Globalization;
using System.Numerics;
using Zentrova.App.Core;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Content;

/// <summary>
/// The colouring band: its depth comes from the channel's small text file on the server, which holds
/// it in thousandths of a unit ("61" is 0.061, the depth used when the file is empty). The number is
/// read in the invariant culture, so a device set to Spanish reads "250" and "0.5" as everyone else.
/// </summary>
public class FranjaProfundidadColoring : Behaviour
{
    public const float ProfundidadPorDefecto = 0.061f;

    /// <summary>The last depth read.</summary>
    public float DatoObenido;

    /// <summary>The channel id; set by the fetch.</summary>
    public string id = "";

    /// <summary>Depth requests answered so far (read or refused).</summary>
    public int Lecturas { get; private set; }

    public void Setid(string idtemp) => id = idtemp ?? "";

    public void SetIniciar() => StartSequence(Iniciar(id));

    public IEnumerator<Wait> Iniciar(string idCanal)
    {
        if (!ConversionesCanal.IdValido(idCanal))
        {
            World.Log.Warning("Franja de coloreo: id de canal no válido, no se pide la profundidad: \"" + idCanal + "\"");
            yield break;
        }
        var url = World.Services.Get<ServidorContenidos>().FileStream(idCanal) + "/" + idCanal + ".txt";
        using var www = World.Services.Get<NetworkService>().Get(url);
        yield return www.Send();
        Lecturas++;
        if (!string.IsNullOrEmpty(www.Error))
        {
            World.Log.Info(www.Error);
            yield break;
        }
        var texto = (www.Text ?? "").Trim();
        float profundidad;
        if (texto.Length == 0) profundidad = ProfundidadPorDefecto;
        else if (LeerMilesimas(texto) is { } leida) profundidad = leida;
        else
        {
            World.Log.Warning("Franja de coloreo: la profundidad del canal " + idCanal + " no es un número: \"" + Recortar(texto) + "\"");
            yield break;
        }
        DatoObenido = profundidad;
        var escala = Transform.LocalScale;
        Transform.LocalScale = new Vector3(escala.X, escala.Y, profundidad);
    }

    /// <summary>The text as thousandths of a unit, or null when it is not a finite number.</summary>
    public static float? LeerMilesimas(string texto)
    {
        if (!double.TryParse(texto.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var valor) || !double.IsFinite(valor))
            return null;
        var profundidad = (float)(valor / 1000.0);
        return float.IsFinite(profundidad) ? profundidad : null;
    }

    private static string Recortar(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
