/*
 * Walks the user through the sections in Secciones and hides itself when done. Start decides from
 * the stored count whether to show at all; NextState then moves Actual, sets the button animators
 * and shows the matching section. Step 2 is special, with an animation of its own that takes
 * several presses, counted in internalAnim2. Each exit sequence brings back RealBoton, waits, and
 * calls restaurar before it hides the object.
 */
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Preferences;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ui;

/// <summary>
/// The first-run tutorial over the main canvas: shown on the first three starts (the preference
/// "Tutorial" counts them), stepped with arrows, ended after its last step or skipped. The real scan
/// button is hidden while it shows.
/// </summary>
public class ControlTutorial : Behaviour
{
    public const string Clave = "Tutorial";

    public List<GameObject> Secciones = [];
    public int Actual;
    public Animator? botones;
    public Animator? SubidaBoton;
    public Animator? Internal2;
    public int internalAnim2;
    public GameObject? flechas;
    public GameObject? RealBoton;

    protected override void Start()
    {
        var prefs = World.Services.Get<Preferences>();
        var visto = World.Services.TryGet<OpcionesTutorial>(out var opciones) && opciones is { Mostrar: false };
        // The count stands at 1, 2 and 3 after the first three starts, so the fourth finds 3 and
        // hides the tutorial. Mostrar set to false hides it without counting the start.
        if (visto || (prefs.HasKey(Clave) && prefs.GetInt(Clave) > 2))
        {
            RealBoton?.SetActive(true);
            GameObject.SetActive(false);
            return;
        }
        prefs.SetInt(Clave, prefs.HasKey(Clave) ? prefs.GetInt(Clave) + 1 : 1);
        RealBoton?.SetActive(false);
    }

    /// <summary>The arrows: −1 steps forward, +1 steps back.</summary>
    public void NextState(int pos)
    {
        Actual -= pos;
        if (Actual >= 6)
        {
            Actual = 6;
            StartSequence(ExitTutorial());
        }
        else if (Actual < 0) Actual = 0;

        if (Actual == 1 && internalAnim2 == 1)
        {
            internalAnim2 = 0;
            botones?.SetBool("Abrir", true);
            SubidaBoton?.SetBool("state", false);
        }
        else if (Actual == 1 && internalAnim2 == 0)
        {
            botones?.SetBool("Abrir", true);
            SubidaBoton?.SetBool("state", false);
        }
        else
        {
            botones?.SetBool("Abrir", false);
            SubidaBoton?.SetBool("state", Actual != 0);
        }

        if (internalAnim2 != 0) Actual = 2;
        // Entering step 2 makes internalAnim2 1. The next two forward presses reach 3 but are
        // pulled back to 2, with the counter at 2 and 3; the one after makes it 4, and step 3
        // opens with the counter at 0.
        if (internalAnim2 != 0 || Actual == 2)
        {
            internalAnim2++;
            Internal2?.SetTrigger("iniciar");
            if (internalAnim2 == 4)
            {
                Actual = 3;
                internalAnim2 = 0;
            }
        }
        Mostrar(Actual);
    }

    public void Salir() => StartSequence(ExitTutorial());

    public void Salir2()
    {
        flechas?.SetActive(false);
        StartSequence(ExitTutorial2());
    }

    public IEnumerator<Wait?> ExitTutorial()
    {
        RealBoton?.SetActive(true);
        flechas?.SetActive(false);
        yield return Wait.Seconds(2f);
        // The reset comes before hiding because a hidden object's sequences stop.
        restaurar();
        GameObject.SetActive(false);
    }

    public IEnumerator<Wait?> ExitTutorial2()
    {
        RealBoton?.SetActive(true);
        flechas?.SetActive(false);
        Actual = 5;
        NextState(-1);
        yield return Wait.Seconds(1f);
        restaurar();
        GameObject.SetActive(false);
    }

    public void restaurar()
    {
        Mostrar(0);
        Actual = 0;
        internalAnim2 = 0;
        flechas?.SetActive(true);
    }

    private void Mostrar(int seccion)
    {
        // An index with no section hides them all.
        for (var i = 0; i < Secciones.Count; i++) Secciones[i].SetActive(i == seccion);
    }
}
