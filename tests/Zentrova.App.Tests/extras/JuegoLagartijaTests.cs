/*
 * Plays the banana cutting game in a running app and checks its lives, score, levels, stored name
 * and best score. Each test starts its own app from the shared server, and AbrirJuego must come
 * first: it opens the game screen and waits for the score table. The tests then press "Jugar" or
 * call the game's methods directly, and let the app run until a condition holds or a time limit
 * passes. Cuts are made either through the game camera with Tocar or straight on the banana with
 * Cortar.
 */
using System.Numerics;
using Zentrova.App.Extras;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;

namespace Zentrova.App.Tests.Extras;

/// <summary>
/// xUnit gives the classes of one collection the same server and does not run them in parallel with
/// each other; the request count in the empty name test relies on that.
/// </summary>
[Collection(ColeccionServidor.Nombre)]
public class JuegoLagartijaTests(ServidorDePrueba servidor)
{
    private static (ControljuegoLagartija Juego, TapJuego Tap) AbrirJuego(AppHarness app, int semilla = 7)
    {
        app.Step(2);
        // Seeded before the screen opens, so that what the game draws at random from here on
        // repeats from run to run.
        app.World.Random.Reseed(semilla);
        app.Press("AbrirJuego");
        app.Step(2);
        var juego = app.World.FindObjectOfType<ControljuegoLagartija>(true)!;
        var tap = app.World.FindObjectOfType<TapJuego>(true)!;
        // The score table is asked for when the game screen starts.
        Assert.True(app.RunUntilLog(" Total"));
        return (juego, tap);
    }

    /// <summary>
    /// Both conditions are needed: a banana that was missed still has its Testigo active, but no
    /// cut button.
    /// </summary>
    private static IEnumerable<AnimEventPlatano> PlatanosCortables(AppHarness app) =>
        app.World.FindObjectsOfType<AnimEventPlatano>().Where(p => p.Testigo is { ActiveSelf: true } && p.botones.Any(b => b.ActiveSelf));

    /// <summary>Taps the screen where a falling object's cut button is seen by the game camera.</summary>
    private static bool Tocar(TapJuego tap, GameObject boton)
    {
        var vp = tap.Camara!.WorldToViewportPoint(boton.Transform.Position);
        // A tap has only a place on the view, so the depth in vp.Z is dropped. The result tells
        // whether the tap cut something.
        return tap.CortarEnVista(new Vector2(vp.X, vp.Y));
    }

    /// <summary>
    /// Returns the first object on the tap's layers that a ray through the button's place on the
    /// view meets within 10 units, or null when there is none. Comparing it with the button tells
    /// beforehand whether another object is in the way.
    /// </summary>
    private static GameObject? Delante(AppHarness app, TapJuego tap, GameObject boton)
    {
        var vp = tap.Camara!.WorldToViewportPoint(boton.Transform.Position);
        return app.World.GetPhysics().RaycastFromViewport(new Vector2(vp.X, vp.Y), out var hit, tap.Camara, 10f, tap.Capas)
            ? hit.Collider.GameObject : null;
    }

    /// <summary>
    /// Returns true so that it can stand beside Tocar in one conditional expression and a cut by
    /// hand is counted as well.
    /// </summary>
    private static bool Cortar(AnimEventPlatano p)
    {
        p.Cortar();
        return true;
    }

    [Fact]
    public void Cutting_every_banana_and_no_obstacle_reaches_level_two_with_the_lives_and_pace_of_each_level()
    {
        using var app = servidor.Arrancar();
        var (juego, tap) = AbrirJuego(app);
        app.Press("Jugar");
        Assert.True(juego.Jugar);
        Assert.Equal(juego.velocityLevels[0], juego.tiempo);

        var cortes = 0;
        var subidas = new List<(int Nivel, int Vidas, int Reciclado, float Tiempo)>();
        var nivel = 0;
        // The condition also plays the game: each time it is evaluated it cuts what can be cut,
        // notes a change of level, and only then tells whether level 2 is reached.
        var alcanzado = app.RunUntil(() =>
        {
            // ToList picks the bananas before the first cut. Without it the filter would run
            // lazily, testing each banana only after the earlier ones had been cut.
            foreach (var p in PlatanosCortables(app).ToList())
            {
                // A tap where another object hides the banana would cut that one: cut by hand then.
                var boton = p.botones.First(b => b.ActiveSelf);
                if (Delante(app, tap, boton) == boton ? Tocar(tap, boton) : Cortar(p)) cortes++;
            }
            // The values are noted the first time a new level is seen. If a level were passed over
            // between two evaluations, the check for levels 1 and 2 below would fail.
            if (juego.actualLevel != nivel)
            {
                nivel = juego.actualLevel;
                subidas.Add((nivel, juego.MaxVidas, juego.actualReciclado, juego.tiempo));
            }
            return juego.actualLevel == 2;
        }, 200f);

        Assert.True(alcanzado, $"level {juego.actualLevel} after {cortes} cuts");
        Assert.Equal(0, juego.lostPoints);
        // Each cut is worth one point, so the score must equal the cuts counted here.
        Assert.Equal(cortes, juego.totalPoints);
        Assert.Equal([1, 2], subidas.Select(s => s.Nivel));
        // Lives: 3 x level + 3; the pace is the level's own.
        Assert.Equal([6, 9], subidas.Select(s => s.Vidas));
        Assert.Equal([juego.velocityLevels[1], juego.velocityLevels[2]], subidas.Select(s => s.Tiempo));
        // Level 0 needs ten ticks before a cut moves on; the ticks of level 0 carry over.
        Assert.True(subidas[0].Reciclado >= 10, $"carried {subidas[0].Reciclado}");
        // The tick count is not reset between levels, so the length of level 1 is the difference
        // of the two readings.
        Assert.True(subidas[1].Reciclado - subidas[0].Reciclado >= 10, $"level 1 lasted {subidas[1].Reciclado - subidas[0].Reciclado} ticks");
        Assert.Equal(0, app.CountLog("Perdi"));
    }

    [Fact]
    public void A_banana_nobody_cuts_costs_one_life_and_an_obstacle_left_alone_costs_none()
    {
        using var app = servidor.Arrancar();
        var (juego, _) = AbrirJuego(app);
        app.Press("Jugar");
        // The first tick drops an obstacle (tick 0 is a multiple of every frequency), the second a banana.
        Assert.True(app.RunUntil(() => app.World.FindObjectsOfType<ObstaculoJuego>().Length == 1, 5f));
        Assert.True(app.RunUntil(() => app.World.FindObjectsOfType<AnimEventPlatano>().Length == 1, 5f));
        var platano = app.World.FindObjectsOfType<AnimEventPlatano>()[0];
        Assert.True(app.RunUntil(() => juego.lostPoints > 0, 5f));
        // The count is read as soon as it leaves zero. The next two checks tie the loss to the
        // banana: its Testigo is on and its buttons are off, so it can no longer be cut.
        Assert.Equal(1, juego.lostPoints);
        Assert.True(platano.Testigo!.ActiveSelf);
        Assert.DoesNotContain(platano.botones, b => b.ActiveSelf);
        Assert.Equal(0, juego.totalPoints);
    }

    [Fact]
    public void Cutting_an_obstacle_costs_a_life_and_ten_points()
    {
        using var app = servidor.Arrancar();
        var (juego, tap) = AbrirJuego(app);
        app.Press("Jugar");
        Assert.True(app.RunUntil(() => app.World.FindObjectsOfType<ObstaculoJuego>().Length == 1, 5f));
        // Enough points to see the whole charge: 15 - 10 = 5, without reaching the floor at zero.
        juego.totalPoints = 15;
        var obstaculo = app.World.FindObjectsOfType<ObstaculoJuego>()[0];
        Assert.True(Tocar(tap, obstaculo.botones[0]));
        Assert.Equal(1, juego.lostPoints);
        Assert.Equal(5, juego.totalPoints);
        // Cutting the obstacle also brings points level with the number of objects generated so
        // far.
        Assert.Equal(juego.generados, juego.points);
        Assert.Equal(1, app.CountLog("Perdi"));
    }

    [Fact]
    public void A_new_level_counts_only_the_cuts_made_in_it()
    {
        using var app = servidor.Arrancar();
        var (juego, _) = AbrirJuego(app);
        app.Press("Jugar");
        Assert.True(app.RunUntil(() => juego.generados >= 1, 5f));
        // A cut late in level 0 left its progress beyond the target; nothing is cut afterwards.
        juego.points = 100;
        Assert.True(app.RunUntil(() => juego.actualLevel == 1, 5f));
        // Lets several ticks of level 1 go by, at that level's own pace, without a cut. Had the
        // 100 been carried over, the level could rise again in this time.
        app.RunFor(3 + 4 * juego.tiempo);
        Assert.Equal(1, juego.actualLevel);
        Assert.Equal(0, juego.points);
    }

    /// <summary>
    /// The charge is ten points with a floor at zero: 11 leaves 1 and 40 leaves 30, while 3 would
    /// give -7 and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    [InlineData(3, 0)]
    [InlineData(40, 30)]
    public void An_obstacle_cut_never_takes_the_score_below_zero(int antes, int despues)
    {
        using var app = servidor.Arrancar();
        var (juego, _) = AbrirJuego(app);
        juego.totalPoints = antes;
        // Called directly, with no game started and the game's own object as the argument, since
        // only the score is checked.
        juego.LostThis(juego.GameObject);
        Assert.Equal(despues, juego.totalPoints);
    }

    [Fact]
    public void Game_over_saves_the_best_score_and_sends_it_under_the_stored_name_then_the_table_shows_it()
    {
        using var app = servidor.Arrancar();
        var (juego, _) = AbrirJuego(app);
        // The random ending keeps a row left on the shared server by another test from passing for
        // this one.
        var nombre = "Lucía " + Guid.NewGuid().ToString("N")[..6];
        juego.UserName!.Text = nombre;
        juego.ChangeUserName();
        app.Step(2);
        Assert.Equal(nombre, app.Preferences.GetString(ControljuegoLagartija.ClaveNombre));
        Assert.Equal(nombre, juego.UserNameLoaded);

        app.Press("Jugar");
        app.Step();
        // A record game: the score is beyond every player of the demo table.
        juego.totalPoints = 500;
        // Nobody cuts, so the missed bananas use up the lives and end the game. A miss takes no
        // points, and the 500 stay until the score is saved.
        Assert.True(app.RunUntil(() => !juego.Jugar, 60f));
        Assert.True(app.LogContains("Game Over"));
        Assert.Equal(500, app.Preferences.GetInt(ControljuegoLagartija.ClaveMejor));
        Assert.Equal(500, juego.maxPoints);
        // The score is sent and the table read back through the server, so the first row changes
        // only some time after the game ends. Indicator 0 is its name and indicator 1 its score.
        Assert.True(app.RunUntil(() => juego.IndicadoresScore[0].Content == nombre, 10f), juego.IndicadoresScore[0].Content);
        Assert.Equal("500", juego.IndicadoresScore[1].Content);
        Assert.True(juego.ScoreBoard!.GetBool("state"));
        // Two seconds later the menu is back; the next game reuses the bananas left on the table.
        Assert.True(app.RunUntil(() => juego.menu!.GetBool("state"), 5f));
        Assert.Equal(0, juego.actualReciclado);
        Assert.NotEmpty(juego.platanosTemp);
    }

    [Fact]
    public void A_lower_score_keeps_the_stored_best()
    {
        using var app = servidor.Arrancar();
        var (juego, _) = AbrirJuego(app);
        // Written straight to the preferences once the game is open. No step runs before the
        // checks, so the 70 found in maxPoints comes from the stored value and not from the 12.
        app.Preferences.SetInt(ControljuegoLagartija.ClaveMejor, 70);
        juego.GuardarPuntaje(12);
        Assert.Equal(70, juego.maxPoints);
        Assert.Equal(70, app.Preferences.GetInt(ControljuegoLagartija.ClaveMejor));
        // One point above the stored best is enough to replace it.
        juego.GuardarPuntaje(71);
        Assert.Equal(71, app.Preferences.GetInt(ControljuegoLagartija.ClaveMejor));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_name_changes_nothing_and_no_score_is_sent(string vacio)
    {
        using var app = servidor.Arrancar();
        var (juego, _) = AbrirJuego(app);
        juego.UserName!.Text = vacio;
        juego.ChangeUserName();
        app.Step(2);
        Assert.False(app.Preferences.HasKey(ControljuegoLagartija.ClaveNombre));
        Assert.Equal("", juego.UserNameLoaded);

        // The server is shared and may already have received scores, so the count before the game
        // is compared with the one after it.
        var enviados = servidor.ContarPeticiones("/api/Zentrova/insert_score.php");
        app.Press("Jugar");
        Assert.True(app.RunUntil(() => !juego.Jugar, 60f));
        // Leaves time for a score sent late to reach the server before counting again.
        app.RunFor(1);
        Assert.Equal(enviados, servidor.ContarPeticiones("/api/Zentrova/insert_score.php"));
    }

    [Fact]
    public void A_name_too_long_or_with_control_characters_is_refused_and_the_stored_one_kept()
    {
        using var app = servidor.Arrancar();
        var (juego, _) = AbrirJuego(app);
        // A good name is stored first, so that a refusal can be seen to keep it.
        juego.UserName!.Text = "Ana";
        juego.ChangeUserName();
        app.Step(2);
        foreach (var malo in new[] { new string('x', 500), "Ana\u0007<b>" })
        {
            // Lifts the field's own limit, so that the 500 characters reach ChangeUserName uncut
            // and its own check has to refuse them.
            juego.UserName.CharacterLimit = 0;
            juego.UserName.Text = malo;
            juego.ChangeUserName();
            app.Step(2);
            Assert.Equal("Ana", app.Preferences.GetString(ControljuegoLagartija.ClaveNombre));
            Assert.Equal("Ana", juego.UserNameLoaded);
            Assert.NotEqual("", juego.AvisoNombre!.Content);
        }
    }

    [Fact]
    public void Lives_of_a_new_game_are_those_the_last_game_left()
    {
        using var app = servidor.Arrancar();
        var (juego, _) = AbrirJuego(app);
        Assert.Equal(5, juego.MaxVidas);
        // Stands for the lives a finished game left behind. Starting a game must not put back the
        // 5 that a freshly opened screen has.
        juego.MaxVidas = 9;
        app.Press("Jugar");
        Assert.True(app.RunUntil(() => juego.generados >= 1, 5f));
        Assert.Equal(9, juego.MaxVidas);
    }
}
