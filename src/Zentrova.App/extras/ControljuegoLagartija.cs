/*
 * Runs a falling-banana game as one coroutine loop driven by shared counters. Play resets the
 * counters and starts Generar, which on each tick drops bananas or obstacles, waits, then checks
 * for a level-up and for lost lives. The falling objects report back through CutThis, LostThis and
 * PerdiPunto; these only change counters, and Generar acts on them at the end of its tick.
 * GameOver saves the best score, stops the running sequences, collects the fallen bananas into a
 * pool for the next game and publishes the score. The player's name and best score are kept in
 * Preferences, and the score table is read from the network.
 */
using System.Globalization;
using System.Numerics;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Preferences;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Extras;

/// <summary>
/// The lizard game: bananas (and now and then obstacles) drop onto the plane in front of the lizard
/// at the level's pace; a tap cuts them. A banana left whole costs a life; cutting an obstacle costs
/// a life and ten points. The best score stays on the device and goes to the online score table.
/// </summary>
public class ControljuegoLagartija : Behaviour
{
    public const string ClaveMejor = "Videojuego-lagartija";
    public const string ClaveNombre = "JuegoVoradivName";

    /// <summary>Longest player name the score table keeps.</summary>
    public const int MaxNombre = 40;

    /// <summary>
    /// Seconds between ticks of the drop loop, taken from velocityLevels at the current level.
    /// </summary>
    public float tiempo = 1;
    public bool Jugar;
    public GameObject? Plantain;
    public List<GameObject> Obstaculos = new();
    /// <summary>
    /// Indexed by level: an obstacle falls on ticks that are a multiple of the entry. Zero or a
    /// missing entry means no obstacles at that level.
    /// </summary>
    public List<int> Frecuencia = new();
    /// <summary>
    /// Seconds per tick for each level. Its length also sets the number of levels.
    /// </summary>
    public List<float> velocityLevels = new();
    /// <summary>
    /// Not a count of cuts: Corte copies the current tick number (generados) here, so it holds how
    /// far into the level the last cut happened.
    /// </summary>
    public int points;
    public int totalPoints;
    /// <summary>
    /// Ticks played in the current level. It also serves as the pool offset and widens or narrows
    /// the drop area in Soltar.
    /// </summary>
    public int generados = 1;
    /// <summary>
    /// Zero-based; the banner shows it plus one.
    /// </summary>
    public int actualLevel;
    public int lostPoints;
    public int MaxVidas = 5;
    public int targetPoints;
    /// <summary>
    /// Ticks spent in the finished levels of this game. Added to generados it gives the running
    /// tick, which is also the index into platanosTemp.
    /// </summary>
    public int actualReciclado;
    /// <summary>
    /// Bananas left from the last game, reused in order before new ones are created. Bananas
    /// created during a game join only when RecogerReserva rebuilds the list.
    /// </summary>
    public List<AnimEventPlatano> platanosTemp = new();
    public bool PauseMoment;
    public int maxPoints;
    public string UserNameLoaded = "";
    public Transform? PosInstancias;
    public Transform? posiciones;
    public GameObject? CutAnim;

    public Animator? LagartoAnim;
    public Animator? NextLevelAnim;
    public Animator? menu;
    public Animator? ScoreBoard;

    public List<AudioSource> sonidos = new();
    public AudioSource? SonidoCuhillos;
    public AudioSource? SonidoNextLevel;
    public AudioSource? SonidoPerder;

    public Text[] PlatanosVerdesPoints = [];
    public Text[] TargetPointsText = [];
    public Text[] ActualPointsText = [];
    public Text[] TotallPointsText = [];
    public Text[] MaxPointsText = [];
    public Text[] IndicadoresScore = [];

    /// <summary>The level banner's number.</summary>
    public Text? NivelText;

    /// <summary>A short message under the name input (a name that is too long).</summary>
    public Text? AvisoNombre;

    public InputField? UserName;

    /// <summary>The score upload and table fetch of the last game over, for whoever waits on them.</summary>
    public Sequence? Publicacion { get; private set; }

    protected override void Start()
    {
        platanosTemp = new List<AnimEventPlatano>();
        Mostrar(PlatanosVerdesPoints, "00");
        Mostrar(TargetPointsText, "00");
        Mostrar(ActualPointsText, "00");
        // Passing 0 cannot lower a stored record: it creates the key on first run, otherwise it
        // loads the stored best into maxPoints and shows it.
        GuardarPuntaje(0);
        StartSequence(loadUserName());
        StartSequence(GetScores());
    }

    private Preferences Preferencias => World.Services.Get<Preferences>();

    // ---- a game ----

    public void Play()
    {
        points = totalPoints = actualLevel = lostPoints = generados = 0;
        Jugar = true;
        tiempo = velocityLevels.Count > 0 ? velocityLevels[0] : 1f;
        // Must come before Generar starts: RestaurarReserva hides each banana without this flag,
        // so clearing it later would hide ones already dropped in the new game.
        foreach (var p in platanosTemp) p.EnJuego = false;
        StartSequence(Generar());
        menu?.SetBool("state", false);
        StartSequence(RestaurarReserva());
    }

    /// <summary>Hides the bananas kept from the last game, one a frame, for the drop loop to reuse.</summary>
    private IEnumerator<Wait> RestaurarReserva()
    {
        foreach (var p in platanosTemp.ToList())
        {
            if (p.IsDestroyed) continue;
            p.Restore();
            // A banana the drop loop already showed again in this game stays in play.
            if (!p.EnJuego) p.GameObject.SetActive(false);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> Generar()
    {
        while (Jugar)
        {
            // With actualReciclado 11 and generados 3 the index is 14: a pool of 20 reuses entry
            // 14, a pool of 12 is used up and Soltar creates a new object. The pool holds only
            // bananas, so obstacles appear only once it runs out.
            var i = actualReciclado + generados;
            if (i < platanosTemp.Count)
            {
                Reusar(i);
                // Higher levels drop more per tick: two from level 2, three from level 4, four
                // from level 6. The extra waits lengthen the tick, so at level 6 a full one lasts
                // tiempo × (1/3 + 1/2 + 1).
                if (actualLevel >= 2 && i + 1 < platanosTemp.Count) Reusar(i + 1);
                if (actualLevel >= 4 && i + 2 < platanosTemp.Count)
                {
                    yield return Wait.Seconds(tiempo / 3);
                    Reusar(i + 2);
                }
                if (actualLevel >= 6 && i + 3 < platanosTemp.Count)
                {
                    yield return Wait.Seconds(tiempo / 2);
                    Reusar(i + 3);
                }
            }
            else
            {
                Soltar(soloPlatano: false);
                if (actualLevel >= 2) Soltar(soloPlatano: false);
                if (actualLevel >= 4)
                {
                    yield return Wait.Seconds(tiempo / 3);
                    Soltar(soloPlatano: true);
                }
                if (actualLevel >= 6)
                {
                    yield return Wait.Seconds(tiempo / 2);
                    Soltar(soloPlatano: true);
                }
            }

            yield return Wait.Seconds(tiempo);
            generados += 1;
            // Integer division keeps the target at 10 for levels 0 and 1. At level 2 with 20 ticks
            // behind, it is 20 × 1 / 8 + 10 = 12.
            targetPoints = actualReciclado * (actualLevel / 2) / 8 + 10;

            // A level is passed by making a cut late enough: with a target of 10, one cut during
            // tick 10 is sufficient. On the last level the second condition fails, so play goes on
            // until the lives run out.
            if (points >= targetPoints && actualLevel + 1 < velocityLevels.Count)
            {
                actualLevel += 1;
                NextLevel();
                MaxVidas = 3 * actualLevel + 3;
                lostPoints = 0;
                tiempo = velocityLevels[actualLevel];
                // Moving the level's ticks here before zeroing generados keeps the sum, and so the
                // pool index, advancing without repeating entries.
                actualReciclado += generados;
                generados = 0;
                // Progress starts again with the level; the last cut of the old level does not count here.
                points = 0;
            }

            // Checked after the level-up, which zeroes lostPoints, so passing a level on the same
            // tick saves a game that had run out of lives.
            if (lostPoints >= MaxVidas)
            {
                Jugar = false;
                GameOver();
                yield break;
            }

            // NextLevel raises this flag; the loop then holds back the next drop for 3 seconds,
            // and the counters on screen refresh after the pause.
            if (PauseMoment)
            {
                yield return Wait.Seconds(3);
                PauseMoment = false;
            }

            MostrarMarcadores();
        }
    }

    private void MostrarMarcadores()
    {
        Mostrar(PlatanosVerdesPoints, Dos(MaxVidas - lostPoints));
        Mostrar(TargetPointsText, Dos(targetPoints));
        // Shows the tick within the level, the figure to compare with the target, not the number
        // of cuts.
        Mostrar(ActualPointsText, Dos(generados));
        Mostrar(TotallPointsText, totalPoints.ToString(CultureInfo.InvariantCulture));
    }

    private static string Dos(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    private void Reusar(int i)
    {
        var p = platanosTemp[i];
        if (p.IsDestroyed) return;
        // Set before activation so RestaurarReserva leaves the banana visible. Activating it
        // starts its fall again, at the spot where it was placed in the earlier game.
        p.EnJuego = true;
        p.GameObject.SetActive(true);
    }

    /// <summary>Drops a new banana or obstacle at a random spot of the plane.</summary>
    private void Soltar(bool soloPlatano)
    {
        if (PosInstancias is null || posiciones is null) return;
        var g = generados;
        // With a frequency of 5, running ticks 0, 5, 10 and so on give an obstacle. The check for
        // a value above zero also guards the modulo against division by zero.
        var obstaculo = !soloPlatano && Obstaculos.Count > 0 && Frecuencia.Count > actualLevel && Frecuencia[actualLevel] > 0
                        && (actualReciclado + g) % Frecuencia[actualLevel] == 0;
        var plantilla = obstaculo ? Obstaculos[World.Random.Range(0, Obstaculos.Count - 1)] : Plantain;
        if (plantilla is null) return;

        var d = Vector3.Distance(PosInstancias.Position, posiciones.Position);
        // The random span shrinks by 1/200 of the distance per tick while its origin shifts by
        // half of that. With d = 2 and g = 50, r is 0.01, the span 1.5 and the shift 0.5 × 0.5 =
        // 0.25.
        var r = d / 200f;
        // Past 200 ticks the area would close up; it stays a point instead of turning inside out.
        var ancho = MathF.Max(0f, d - r * g);
        var u = World.Random.Range(0f, ancho);
        var v = World.Random.Range(0f, ancho);
        var s = World.Random.Value < 0.5f ? -1f : 1f;
        // Both axes share the sign s, so a drop lands on one of two opposite quadrants around the
        // shifted origin. The height grows with the tick: at g = 50 it is (0.0011 + 0.0015) × 50 =
        // 0.13.
        var local = new Vector3(u * s + r * g * 0.5f, (g * 0.0055f / 250f + 0.0015f) * g, v * s + r * g * 0.5f);
        var giro = World.Random.Range(0, 270);

        // Parented to PosInstancias, which makes the position local to it and lets RecogerReserva
        // find the banana again at game over.
        var nuevo = World.Instantiate(plantilla, PosInstancias);
        nuevo.Name = plantilla.Name;
        nuevo.Transform.LocalPosition = local;
        nuevo.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, giro * MathF.PI / 180f);
        if (nuevo.GetComponent<AnimEventPlatano>() is { } platano)
        {
            // Wired before the activation below, because enabling a banana starts its fall and the
            // landing reports a lost life through juego.
            platano.juego = this;
            platano.EnJuego = true;
            platano.Restore();
        }
        if (nuevo.GetComponent<ObstaculoJuego>() is { } o) o.juego = this;
        nuevo.SetActive(true);
    }

    // ---- cuts and lives ----

    public void CutThis(GameObject pos)
    {
        Corte(pos);
        totalPoints += 1;
    }

    public void LostThis(GameObject pos)
    {
        Corte(pos);
        // The total never goes below zero: 15 becomes 5, while 10 or less becomes 0.
        totalPoints = totalPoints - 10 < 1 ? 0 : totalPoints - 10;
        PerdiPunto();
    }

    private void Corte(GameObject pos)
    {
        if (SonidoCuhillos is not null && sonidos.Count > 0)
        {
            // Plays a random source's clip through the shared knife source; without that source,
            // the random one plays itself.
            SonidoCuhillos.Clip = sonidos[World.Random.Range(0, sonidos.Count)].Clip;
            SonidoCuhillos.Play();
        }
        else if (sonidos.Count > 0) sonidos[World.Random.Range(0, sonidos.Count)].Play();
        points = generados;
        if (CutAnim is not null)
        {
            // Switching off and on again restarts the effect when it is still active from the
            // previous cut.
            CutAnim.SetActive(false);
            CutAnim.Transform.Position = pos.Transform.Position;
            CutAnim.SetActive(true);
        }
    }

    public void PerdiPunto()
    {
        World.Log.Info("Perdi");
        LagartoAnim?.SetTrigger("burla");
        lostPoints += 1;
    }

    public void NextLevel()
    {
        PauseMoment = true;
        LagartoAnim?.SetTrigger("newLevel");
        if (NivelText is not null) NivelText.Content = (actualLevel + 1).ToString(CultureInfo.InvariantCulture);
        NextLevelAnim?.SetTrigger("next");
        SonidoNextLevel?.Play();
    }

    public void GameOver()
    {
        // The best score is saved first, so a new record is the one the score table receives.
        GuardarPuntaje(totalPoints);
        World.Log.Info("Game Over");
        LagartoAnim?.SetTrigger("perdi");
        PauseMoment = true;
        // Stops the drop loop that called this method as well, so it must run before the two
        // sequences below are started, or they would be stopped too.
        StopAllSequences();
        generados = 0;
        StartSequence(RecogerReserva());
        Publicacion = StartSequence(UploadPlayerScore());
        SonidoPerder?.Play();
        ScoreBoard?.SetBool("state", true);
    }

    /// <summary>The bananas on the plane become the next game's pool; the menu comes back after 2 seconds.</summary>
    private IEnumerator<Wait> RecogerReserva()
    {
        // The next game reads the pool from its first entry. The search below includes inactive
        // bananas, so hidden ones are kept.
        actualReciclado = 0;
        platanosTemp = PosInstancias is null
            ? World.FindObjectsOfType<AnimEventPlatano>(true).ToList()
            : PosInstancias.GameObject.GetComponentsInChildren<AnimEventPlatano>(true).ToList();
        yield return Wait.NextFrame;
        yield return Wait.Seconds(2);
        menu?.SetBool("state", true);
    }

    /// <summary>Leaves the game screen: a running game ends without a score.</summary>
    public void Salir()
    {
        Jugar = false;
        // Also cancels a score upload or table fetch still under way.
        StopAllSequences();
        menu?.SetBool("state", true);
        ScoreBoard?.SetBool("state", false);
    }

    // ---- best score, name and score table ----

    public void GuardarPuntaje(int puntaje)
    {
        var prefs = Preferencias;
        var valor = puntaje;
        if (prefs.HasKey(ClaveMejor))
        {
            var mejor = prefs.GetInt(ClaveMejor);
            if (mejor < puntaje) prefs.SetInt(ClaveMejor, puntaje);
            else valor = mejor;
        }
        else prefs.SetInt(ClaveMejor, puntaje);
        maxPoints = valor;
        Mostrar(MaxPointsText, valor.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Sends the best score under the player's name, then reads the table again to show it.</summary>
    public IEnumerator<Wait> UploadPlayerScore()
    {
        // Without a name nothing is sent and the table is not read again.
        if (string.IsNullOrEmpty(UserNameLoaded)) yield break;
        var servicios = World.Services.Get<ServiciosExtras>();
        using (var www = World.Services.Get<NetworkService>().Get(servicios.InsertScore(UserNameLoaded, maxPoints)))
        {
            yield return www.Send();
            if (www.Result != WebRequestResult.Success)
            {
                World.Log.Info("No se pudo enviar el puntaje: " + (www.Error ?? "HTTP " + www.ResponseCode));
                yield break;
            }
        }
        // Waiting on the nested sequence makes Publicacion finish only after the refreshed table
        // has been handled.
        yield return StartSequence(GetScores());
    }

    public IEnumerator<Wait> GetScores()
    {
        var servicios = World.Services.Get<ServiciosExtras>();
        using var www = World.Services.Get<NetworkService>().Get(servicios.PosScore);
        yield return www.Send();
        if (www.Result != WebRequestResult.Success)
        {
            World.Log.Info("No se pudo leer la tabla de puntajes: " + (www.Error ?? "HTTP " + www.ResponseCode));
            yield break;
        }
        // The text before the first asterisk is skipped: "x*Ana 30*Luis 20" puts "Ana 30" in the
        // first row and "Luis 20" in the second. Rows without a field keep their earlier content.
        var campos = www.Text.Split('*');
        World.Log.Info(campos.Length + " Total");
        for (var k = 0; k < IndicadoresScore.Length; k++)
        {
            if (k + 1 >= campos.Length) break;
            IndicadoresScore[k].Content = Recortar(campos[k + 1].Trim(), MaxNombre);
        }
    }

    private static string Recortar(string s, int n) => s.Length <= n ? s : s[..n];

    public IEnumerator<Wait> loadUserName()
    {
        yield return Wait.EndOfFrame;
        var prefs = Preferencias;
        if (!prefs.HasKey(ClaveNombre) || UserName is null) yield break;
        UserName.Text = prefs.GetString(ClaveNombre);
        UserNameLoaded = UserName.Text;
    }

    /// <summary>The name input's confirmation.</summary>
    public void ChangeUserName() => StartSequence(CambiarNombre());

    private IEnumerator<Wait> CambiarNombre()
    {
        yield return Wait.EndOfFrame;
        var nombre = (UserName?.Text ?? "").Trim();
        if (nombre.Length == 0) yield break;
        // A rejected name leaves both the stored one and UserNameLoaded unchanged, so scores still
        // go out under the previous name.
        if (nombre.Length > MaxNombre || nombre.Any(char.IsControl))
        {
            World.Log.Warning($"Nombre de jugador no válido ({nombre.Length} caracteres); se conserva \"{UserNameLoaded}\"");
            if (AvisoNombre is not null) AvisoNombre.Content = $"El nombre admite hasta {MaxNombre} letras.";
            yield break;
        }
        if (AvisoNombre is not null) AvisoNombre.Content = "";
        Preferencias.SetString(ClaveNombre, nombre);
        UserNameLoaded = nombre;
    }

    private static void Mostrar(Text[] textos, string valor)
    {
        foreach (var t in textos) t.Content = valor;
    }
}
