/*
 * Keeps the scan history in three preference strings whose pieces match by index, and hands them
 * to Historys to be drawn. Start loads what is stored and draws it all; AddCacheCanal runs
 * verificarCanal, which re-reads the preferences, appends a channel whose name is new, stores the
 * lists and redraws. The public string fields are working copies, overwritten from the preferences
 * on each addition.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Preferencias = Zentrova.Engine.Preferences.Preferences;

namespace Zentrova.App.Cache;

/// <summary>
/// The scan history kept in the preferences: three parallel lists (names, types, ids), each entry
/// followed by "+", shown as the buttons of <see cref="Historys"/>.
/// </summary>
public class CacheSearch : Behaviour
{
    public const string ClaveNombres = "CanalesCache";
    public const string ClaveTipos = "canalesInt";
    public const string ClaveIds = "idcanales";

    public string CanalesCache = "";
    public string canalesInt = "";
    public string idcanales = "";
    public bool existe;
    public Historys? historiButton;
    public bool CleanALL;

    private Preferencias Prefs => World.Services.Get<Preferencias>();

    protected override void Start()
    {
        // Wipes the stored history and returns before anything is drawn.
        if (CleanALL)
        {
            Prefs.DeleteKey(ClaveNombres);
            Prefs.DeleteKey(ClaveTipos);
            Prefs.DeleteKey(ClaveIds);
            return;
        }
        // The names key alone decides whether a history exists, so the three keys must be written
        // and deleted together.
        if (!Prefs.HasKey(ClaveNombres)) return;
        CanalesCache = Prefs.GetString(ClaveNombres);
        canalesInt = Prefs.GetString(ClaveTipos);
        idcanales = Prefs.GetString(ClaveIds);
        UpdateHistory2(CanalesCache.Split('+'), canalesInt.Split('+'), idcanales.Split('+'));
    }

    public void AddCacheCanal(string channel, int type, string idCanal) => StartSequence(verificarCanal(channel, type, idCanal));

    /// <summary>
    /// Being an iterator, this does nothing when merely called; it has to be run as a sequence, as
    /// AddCacheCanal does.
    /// </summary>
    public IEnumerator<Wait> verificarCanal(string channel, int type, string idCanal)
    {
        var hay = Prefs.HasKey(ClaveNombres);
        CanalesCache = hay ? Prefs.GetString(ClaveNombres) : "";
        canalesInt = hay ? Prefs.GetString(ClaveTipos) : "";
        idcanales = hay ? Prefs.GetString(ClaveIds) : "";
        // "A+B+" splits into "A", "B" and an empty last piece; an empty history still gives one
        // empty piece.
        var nombres = CanalesCache.Split('+');
        var tipos = canalesInt.Split('+');
        var ids = idcanales.Split('+');

        // A "+" inside a value would split one entry in two and shift the three lists apart.
        var nombre = channel.Replace('+', ' ');
        var id = idCanal.Replace('+', ' ');
        // Duplicates are judged by name alone, after the "+" replacement: a known name with a
        // different id is not added.
        existe = nombres.Contains(nombre);
        if (!existe)
        {
            CanalesCache += nombre + "+";
            canalesInt += type.ToString(System.Globalization.CultureInfo.InvariantCulture) + "+";
            idcanales += id + "+";
            Prefs.DeleteKey(ClaveNombres);
            Prefs.DeleteKey(ClaveTipos);
            Prefs.DeleteKey(ClaveIds);
            yield return Wait.EndOfFrame;
            Prefs.SetString(ClaveNombres, CanalesCache);
            Prefs.SetString(ClaveTipos, canalesInt);
            Prefs.SetString(ClaveIds, idcanales);
            // Passes the arrays split before the append. createButtons gives the new id to their
            // empty last piece, so "A+B+" plus C makes three buttons; splitting the updated
            // strings would make four.
            UpdateHistory(nombres, nombre, tipos, type, ids, id);
        }
        existe = false;
    }

    public void UpdateHistory(string[] canal, string canalAdd, string[] canalType, int typeCanal, string[] idcanal, string idCanal)
    {
        if (historiButton is not null)
            historiButton.StartSequence(historiButton.createButtons(canal, canalAdd, canalType, typeCanal, idcanal, idCanal));
    }

    /// <summary>
    /// For lists without a pending addition: createButtons2 drops the empty last piece instead of
    /// filling it.
    /// </summary>
    public void UpdateHistory2(string[] canal, string[] canalType, string[] idcanal)
    {
        if (historiButton is not null)
            historiButton.StartSequence(historiButton.createButtons2(canal, canalType, idcanal));
    }
}
