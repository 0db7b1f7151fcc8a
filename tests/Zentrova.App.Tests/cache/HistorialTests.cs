/*
 * Tests the channel history, which is kept in three preference strings for names, categories and
 * ids. Each value ends in a plus sign, and the same position in all three describes one channel.
 * CacheSearch adds entries to the strings and Historys shows them as buttons made from a template.
 * Escena builds both objects, so stored entries have to be set before it is called, and the tests
 * step the player before they read the buttons.
 */
using Zentrova.App.Cache;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Shell;
using Zentrova.Engine.Storage;
using Preferencias = Zentrova.Engine.Preferences.Preferences;

namespace Zentrova.App.Tests.Cache;

public sealed class HistorialTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zhist").FullName;
    private readonly HeadlessPlayer _player = new();

    /// <summary>
    /// The test framework makes a new instance for each test case, so each case gets its own data
    /// folder and starts with empty preferences.
    /// </summary>
    public HistorialTests() =>
        PlatformServices.Install(_player.World, new PlatformOptions
        {
            Paths = new DataPathsOptions { PersistentDataPath = _dir, TemporaryCachePath = Path.Combine(_dir, "tmp") },
            LogToConsole = false,
            LogToFile = false,
        });

    public void Dispose()
    {
        // The world is shut down before its data folder is deleted, so that nothing in it is still
        // using those files.
        _player.World.Shutdown();
        Directory.Delete(_dir, true);
    }

    private Preferencias Prefs => _player.World.Services.Get<Preferencias>();

    private (CacheSearch Busqueda, Historys Historial) Escena(bool cleanAll = false)
    {
        var w = _player.World;
        var plantilla = w.CreateObject("BotonCanal");
        plantilla.Transform.Position = new System.Numerics.Vector3(1, 2, 0);
        plantilla.SetActive(false);
        var historial = w.CreateObject("Historys").AddComponent<Historys>();
        historial.BotonCanal = plantilla;
        historial.rootButtons = w.CreateObject("RootButtons").Transform;
        var obj = w.CreateObject("CacheSearch");
        // Kept inactive until its fields are set. The component must not start before it has
        // historiButton and CleanALL, because it reads them at start.
        obj.SetActive(false);
        var busqueda = obj.AddComponent<CacheSearch>();
        busqueda.historiButton = historial;
        busqueda.CleanALL = cleanAll;
        obj.SetActive(true);
        _player.Step(5);
        return (busqueda, historial);
    }

    /// <summary>
    /// Reads the ids back from the buttons in their order, so comparisons cover order as well as
    /// content.
    /// </summary>
    private static string[] Ids(Historys h) => h.Generados.Select(g => g.GetComponent<SetIdCache>()!.GetCanal()).ToArray();

    [Fact]
    public void Two_stored_entries_give_two_buttons_and_a_third_channel_gets_the_last_one()
    {
        // Position 1 of the three strings gives Dos, category 1, id 100101.
        Prefs.SetString("CanalesCache", "Uno+Dos+");
        Prefs.SetString("canalesInt", "0+1+");
        Prefs.SetString("idcanales", "100001+100101+");
        var (busqueda, historial) = Escena();

        Assert.Equal(["100001", "100101"], Ids(historial));
        Assert.All(historial.Generados, b => Assert.Same(historial.rootButtons, b.Transform.Parent));

        busqueda.AddCacheCanal("Tres", 10, "101001");
        _player.Step(6);

        Assert.Equal(["100001", "100101", "101001"], Ids(historial));
        Assert.Equal("Uno+Dos+Tres+", Prefs.GetString("CanalesCache"));
        Assert.Equal("0+1+10+", Prefs.GetString("canalesInt"));
        Assert.Equal("100001+100101+101001+", Prefs.GetString("idcanales"));

        // This channel is already stored, so the strings stay as they are and no fourth button is
        // made.
        busqueda.AddCacheCanal("Dos", 1, "100101");
        _player.Step(6);
        Assert.Equal("Uno+Dos+Tres+", Prefs.GetString("CanalesCache"));
        Assert.Equal(3, historial.Generados.Length);
    }

    [Fact]
    public void First_addition_to_an_empty_history_makes_one_button()
    {
        var (busqueda, historial) = Escena();
        Assert.Empty(historial.Generados);

        busqueda.AddCacheCanal("Solo", 0, "100001");
        _player.Step(4);

        Assert.Equal(["100001"], Ids(historial));
    }

    /// <summary>
    /// A plus inside a value becomes a space before it is stored. Left as it was, "Arte+Diseño+"
    /// would read as two names against one category, and every later entry would be paired with the
    /// wrong values.
    /// </summary>
    [Fact]
    public void A_plus_inside_a_name_or_id_does_not_split_the_entry_and_the_lists_stay_aligned()
    {
        var (busqueda, historial) = Escena();
        busqueda.AddCacheCanal("Arte+Diseño", 0, "100+001");
        _player.Step(4);
        busqueda.AddCacheCanal("Dos", 1, "100101");
        _player.Step(4);

        Assert.Equal("Arte Diseño+Dos+", Prefs.GetString("CanalesCache"));
        Assert.Equal("0+1+", Prefs.GetString("canalesInt"));
        Assert.Equal("100 001+100101+", Prefs.GetString("idcanales"));
        Assert.Equal(["100 001", "100101"], Ids(historial));
    }

    [Fact]
    public void Clean_all_empties_the_history_at_start()
    {
        Prefs.SetString("CanalesCache", "Uno+");
        Prefs.SetString("canalesInt", "0+");
        Prefs.SetString("idcanales", "1+");
        // The entries are written first and the flag is set before the component starts, so the
        // start itself has to remove the keys, not just leave them blank.
        var (_, historial) = Escena(cleanAll: true);

        Assert.Empty(historial.Generados);
        Assert.False(Prefs.HasKey("CanalesCache") || Prefs.HasKey("canalesInt") || Prefs.HasKey("idcanales"));
    }

    [Fact]
    public void Tapping_an_entry_selects_it_and_tapping_it_again_deselects_it()
    {
        Prefs.SetString("CanalesCache", "Uno+Dos+");
        Prefs.SetString("canalesInt", "0+0+");
        Prefs.SetString("idcanales", "7+8+");
        var (_, historial) = Escena();
        historial.Botones = _player.World.CreateObject("Botones");
        historial.Botones.SetActive(false);

        // UpdatePos works as a toggle: the first call on an entry shows the buttons and stores its
        // id, and a second call on the same entry hides them.
        historial.UpdatePos(historial.Generados[1]);
        Assert.True(historial.Botones.ActiveSelf);
        Assert.Equal("8", historial.ActualCanal);

        historial.UpdatePos(historial.Generados[1]);
        Assert.False(historial.Botones.ActiveSelf);
        // After deselecting, LastObject is the history's own object, which is not one of the
        // entries, so the next tap on an entry counts as a first tap.
        Assert.Same(historial.GameObject, historial.LastObject);
    }
}
