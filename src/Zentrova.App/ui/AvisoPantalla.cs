using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// The on-screen notice: a short Spanish message over whatever screen is showing, for failures the
/// user would otherwise only see as an empty screen (a channel that cannot be fetched, a search that
/// failed or found nothing, a channel with nothing to show). It hides itself after a few seconds; a
/// newer notice replaces an older one. Anyone calls <see cref="En"/>.
/// </summary>
public sealed class AvisoPantalla : Behaviour
{
    public const string NombreObjeto = "Avisos";

    /// <summary>The panel shown while a notice is up.</summary>
    public GameObject? Panel;
    public Text? Mensaje;
    public float Segundos = 4f;

    /// <summary>The last notice shown, whether or not it is still up.</summary>
    public string Ultimo { get; private set; } = "";

    public bool Visible => Panel is not null && Panel.ActiveSelf;

    /// <summary>Shows <paramref name="texto"/> on the scene's notice and writes it to the log; without a
    /// notice in the scene only the log line remains.</summary>
    public static void En(World world, string texto)
    {
        world.Log.Info("Aviso: " + texto);
        world.FindObjectOfType<AvisoPantalla>(true)?.Mostrar(texto);
    }

    public void Mostrar(string texto)
    {
        Ultimo = texto;
        if (Mensaje is not null) Mensaje.Content = texto;
        if (Panel is null) return;
        Transform.SetAsLastSibling();
        Panel.SetActive(true);
        StopAllSequences();
        StartSequence(Ocultar());
    }

    public void Cerrar()
    {
        StopAllSequences();
        Panel?.SetActive(false);
    }

    private IEnumerator<Wait> Ocultar()
    {
        yield return Wait.Seconds(Segundos);
        Panel?.SetActive(false);
    }
}
