/*
 * Exercises the card channel, a ring of items with models, from download to display: caching and
 * offline opening, bad descriptions, ring layout, choice of the nearest item and following a
 * tracked marker. The tests share one content server through their collection, while each starts
 * its own app with its own data folder. Whole-app tests advance the engine until a condition holds
 * and then inspect the live CartaCanal. Narrower ones build a detached card with Suelta and call
 * its methods directly, so no engine step comes in between to change the result.
 */
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Scenes;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using Zentrova.Server.Demo;
using static Zentrova.App.Tests.Tracking.Seguimiento;

namespace Zentrova.App.Tests.Ar;

[Collection(ColeccionServidor.Nombre)]
public class CartaTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// Passed as the message of most waits, so that a time-out shows what the app had logged by
    /// then.
    /// </summary>
    private static string Log(AppHarness app) => string.Join("\n", app.LogLines());

    /// <summary>
    /// Looked up afresh on every call, since the card comes and goes with its scene; null means no
    /// card is open.
    /// </summary>
    private static CartaCanal? Carta(AppHarness app) => app.World.FindObjectOfType<CartaCanal>();

    /// <summary>A card component on its own, not stepped by the engine: its passes run only when a test calls them.</summary>
    private static (CartaCanal Carta, GameObject Camara) Suelta(AppHarness app, params Vector3[] botones)
    {
        var go = app.World.CreateObject("CartaDePrueba");
        var carta = go.AddComponent<CartaCanal>();
        carta.Enabled = false;
        foreach (var p in botones)
        {
            // The item itself stays where it was created; only its "boton" child is placed, in
            // world coordinates, and the choice of the nearest item is tested through these
            // positions.
            var item = app.World.CreateObject("item", go.Transform);
            app.World.CreateObject("boton", item.Transform).Transform.Position = p;
            carta.Objetosinstanciados.Add(item);
            // One empty slot per item keeps modelos as long as Objetosinstanciados, so a model can
            // be registered by its item's index.
            carta.modelos.Add(null);
        }
        // Null when no buttons are given, as in the ring test, which makes its items with Generar.
        carta.NearObj = carta.Objetosinstanciados.FirstOrDefault();
        // A card whose description is refused leaves this false, so a ring built by hand has to
        // raise it itself.
        carta.puede = true;
        var camara = app.World.CreateObject("CamaraDePrueba");
        carta.CameraPos = camara.Transform;
        carta.Descripcion = app.World.CreateObject("d").AddComponent<Text>();
        carta.Precio = app.World.CreateObject("p").AddComponent<Text>();
        carta.BotonComprar = app.World.CreateObject("comprar");
        return (carta, camara);
    }

    [Fact]
    public void A_card_channel_opens_its_ring_with_models_and_opens_again_from_the_cache_offline()
    {
        var id = DemoIds.ColeccionFauna;
        using var app = servidor.Arrancar();
        app.Step();
        // The scan view: the AR camera is on, as when a card channel is scanned.
        app.Press("SalirDelMenuVideos");
        app.Dispatcher.DescargarCanalCarta(id);
        // The count alone is not enough: a slot can be there while its model is still missing, so
        // the wait also asks that none is null.
        Assert.True(app.RunUntil(() => Carta(app) is { } c && c.modelos.Count == 5 && c.modelos.All(m => m is not null), 60), Log(app));
        var carta = Carta(app)!;
        Assert.Equal(EscenaCarta.Nombre, carta.GameObject.Scene!.Name);
        Assert.Equal(id, carta.IdCanal);
        Assert.Equal(5, carta.Objetosinstanciados.Count);
        Assert.True(app.LogContains("Codes canal carta: 5*"));
        // The models arrive in order and only the chosen item's model shows, under the ring's model root.
        var lineas = app.LogLines("Datos para el Bulk: " + id + " espacio _");
        // Compares the whole list, so a missing, repeated or out-of-order model request fails, not
        // just a wrong total.
        Assert.Equal(Enumerable.Range(0, 5).Select(n => "Datos para el Bulk: " + id + " espacio _" + n), lineas);
        Assert.All(carta.modelos, m => Assert.Same(carta.RootModelos, m!.Transform.Parent));
        // Passes only when exactly one model is active; the next check ties that one to the chosen
        // position.
        Assert.Single(carta.modelos, m => m!.ActiveSelf);
        Assert.True(carta.modelos[carta.ActualPos]!.ActiveSelf);
        Assert.Equal(new Vector3(CartaCanal.EscalaModelo), carta.modelos[0]!.Transform.LocalScale);
        Assert.NotNull(carta.modelos[0]!.GetComponentInChildren<Zentrova.Engine.Rendering.MeshRenderer>());
        Assert.True(app.RunUntil(() => carta.Precio!.Content.StartsWith("$ ", StringComparison.Ordinal), 5));
        Assert.True(app.RunUntil(() => carta.ProgresoModelos!.Content == CartaCanal.Pista, 10), carta.ProgresoModelos!.Content);
        Assert.False(app.World.FindObjectOfType<DefaultTrackableEventHandler>(true)!.LoadingObject!.ActiveSelf);

        // Kept for the offline list: the description and the five pictures.
        var carpeta = Path.Combine(app.Options.DataFolder, "allcachefiles/canales/filestream");
        // The stored text is what the offline half feeds back in, so this also proves that the
        // cached copy is enough to rebuild the card.
        var texto = File.ReadAllText(Path.Combine(carpeta, id + ".txt"));
        Assert.StartsWith("5*", texto);
        Assert.All(Enumerable.Range(1, 5), n => Assert.True(File.Exists(Path.Combine(carpeta, id, n + ".png"))));

        // The online ring has to be gone first, or the wait for five models below would be met at
        // once by the old one.
        app.Dispatcher.loadZentrova!.CleanLoad();
        Assert.True(app.RunUntil(() => Carta(app) is null, 5));
        app.SetOffline(true);
        // Clears the earlier lines so that the log checks at the end speak only of the offline
        // opening.
        app.Log.ClearTail();
        app.Dispatcher.ProcessCarta(texto, id, false);
        Assert.True(app.RunUntil(() => Carta(app) is { } c && c.modelos.Count == 5 && c.modelos.All(m => m is not null), 30), Log(app));
        Assert.False(app.LogContains("Imagen no disponible"));
        Assert.True(app.LogContains("URL Caché: "));
    }

    [Fact]
    public void The_fields_of_a_card_text_reach_the_card_scene()
    {
        using var app = servidor.Arrancar();
        app.Step();
        // The text need not describe a valid ring, as only the handover is checked: splitting at
        // "*" gives the three fields of datosCanal, and the flag true comes back as offline.
        app.Dispatcher.ProcessCarta("a*b*c", "424242", true);
        // The component exists before it has its data, so a non-empty IdCanal is the sign that the
        // fields have arrived.
        Assert.True(app.RunUntil(() => Carta(app) is { IdCanal.Length: > 0 }, 10), Log(app));
        Assert.Equal(["a", "b", "c"], Carta(app)!.datosCanal);
        Assert.False(app.Dispatcher.BuscarCarta);
        Assert.True(app.Dispatcher.offline);
    }

    /// <summary>
    /// The first field is the item count and five fields per item follow it. The values -3, 0 and
    /// 2147483647 parse but lie out of range, and the huge one is refused for that before any
    /// fields are counted. 99999999999999 does not fit an int, so it is reported as no number. The
    /// last case has 9 fields where 2 items need 10.
    /// </summary>
    [Theory]
    [InlineData("-3*a*b*c*d*e", "fuera de rango")]
    [InlineData("0", "fuera de rango")]
    [InlineData("2147483647*a*b", "fuera de rango")]
    [InlineData("99999999999999*a", "no es un número")]
    [InlineData("tres*a*b*c*d*e", "no es un número")]
    [InlineData("2*a*b*c*d*e*f*g*h*i", "faltan datos")]
    public void A_bad_card_description_builds_no_ring_and_says_why(string texto, string motivo)
    {
        using var app = servidor.Arrancar();
        app.Step();
        app.Dispatcher.ProcessCarta(texto, "424242", true);
        Assert.True(app.RunUntil(() => Carta(app) is { IdCanal.Length: > 0 }, 10), Log(app));
        // A few more steps give a ring built by mistake time to appear before the checks that
        // nothing is there.
        app.Step(5);
        var carta = Carta(app)!;
        Assert.Empty(carta.Objetosinstanciados);
        Assert.False(carta.puede);
        Assert.Contains(app.LogLines("Descripción de la carta 424242 no válida: "), l => l.Contains(motivo, StringComparison.Ordinal));
        Assert.Equal("No se puede mostrar esta carta.", carta.Descripcion!.Content);
    }

    [Fact]
    public void A_failed_description_request_opens_no_card_and_caches_nothing()
    {
        using var app = servidor.Arrancar();
        app.Step();
        // The demo server has no card to give for this id, so the request ends in the error that
        // the next wait looks for.
        app.Dispatcher.DescargarCanalCarta("424242");
        Assert.True(app.RunUntilLog("ERROR: ", 10), Log(app));
        app.Step(5);
        Assert.Null(Carta(app));
        // This is the path where a good download stores its text; an error reply kept here could
        // later be opened as a card.
        Assert.False(File.Exists(Path.Combine(app.Options.DataFolder, "allcachefiles/canales/filestream/424242.txt")));
    }

    /// <summary>
    /// The step is 360 / n cut to whole degrees and then multiplied. For 7 items that is 51, not
    /// 51.43, so the last item sits at 306 and the gap back to the first is 54.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 120, 240 })]
    [InlineData(7, new[] { 0, 51, 102, 153, 204, 255, 306 })]
    public void Ring_items_turn_about_the_forward_axis_in_whole_degree_steps(int n, int[] grados)
    {
        using var app = servidor.Arrancar();
        app.Step();
        var (carta, _) = Suelta(app);
        var plantilla = app.World.CreateObject("Plantilla", carta.Transform);
        app.World.CreateObject("boton", plantilla.Transform).Transform.LocalPosition = new Vector3(0, 1, 0);
        // The template is inactive, so the active state checked below must have been given to the
        // copies by Generar.
        plantilla.SetActive(false);
        carta.ReferenceObject = plantilla;
        carta.ReferenceTransform = app.World.CreateObject("Anillo", carta.Transform).Transform;
        // Starts tilted on purpose, so that the identity rotation checked at the end proves that
        // Generar resets it.
        carta.Transform.LocalRotation = Euler.ToQuaternion(10, 20, 30);

        carta.Generar(n);

        Assert.Equal(n, carta.Objetosinstanciados.Count);
        for (var i = 0; i < n; i++)
        {
            var t = carta.Objetosinstanciados[i].Transform;
            Assert.Same(carta.ReferenceTransform, t.Parent);
            Assert.True(t.GameObject.ActiveSelf);
            var esperado = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, grados[i] * MathF.PI / 180f);
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // limit allows about half a degree, so rounding shows on the later items: 306 against
            // 308.57 degrees would fail.
            Assert.True(MathF.Abs(Quaternion.Dot(esperado, t.LocalRotation)) > 0.99999f, $"item {i}: {Euler.FromQuaternion(t.LocalRotation)}");
        }
        Assert.Equal(Quaternion.Identity, carta.Transform.LocalRotation);
        Assert.Same(carta.Objetosinstanciados[0], carta.NearObj);
        Assert.True(carta.puede);
    }

    [Fact]
    public void The_nearest_item_is_chosen_ties_go_to_the_later_and_a_link_no_hides_the_buy_button()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var (carta, camara) = Suelta(app, new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 3, 0));
        // After the count, item i has its price at 2 + 5i, its description at 3 + 5i and its link
        // at 4 + 5i. Item 1 thus reads "$ 2", "dos" and "no".
        carta.datosCanal = ["3", "x", "$ 1", "uno", "https://a.example/1", "x", "x", "$ 2", "dos", "no", "x", "x", "$ 3", "tres", "https://a.example/3", "x"];
        // Items 0 and 1 are both the square root of 26 away, about 5.10, and item 2 about 5.83, so
        // the tie goes to item 1.
        camara.Transform.Position = new Vector3(0, 0, 5);

        carta.BuscarCercano();
        Assert.Equal(1, carta.ActualPos);
        Assert.Equal("dos", carta.Descripcion!.Content);
        Assert.Equal("$ 2", carta.Precio!.Content);
        Assert.False(carta.BotonComprar!.ActiveSelf);
        Assert.False(carta.calculando);

        // Half a unit to the left breaks the tie: the squared distances are now 25.25 for item 0
        // and 27.25 for item 1.
        camara.Transform.Position = new Vector3(-0.5f, 0, 5);
        carta.BuscarCercano();
        Assert.Equal(0, carta.ActualPos);
        Assert.Equal("$ 1", carta.Precio.Content);
        Assert.True(carta.BotonComprar.ActiveSelf);
        carta.OpenLink();
        Assert.Equal(["https://a.example/1"], app.OpenedUrls);

        // Frozen, the choice stays and no new pass is let through until unfrozen.
        carta.Habilitar(true);
        // Raised by hand to stand for a pass already under way. The frozen call must leave it
        // raised, which is what holds back new passes, and Habilitar(false) must lower it.
        carta.calculando = true;
        // Right in front of item 2, at distance 5, so a pass that ignored the freeze would change
        // the choice to 2.
        camara.Transform.Position = new Vector3(0, 3, 5);
        carta.BuscarCercano();
        Assert.Equal(0, carta.ActualPos);
        Assert.True(carta.calculando);
        carta.Habilitar(false);
        Assert.False(carta.calculando);
        carta.BuscarCercano();
        Assert.Equal(2, carta.ActualPos);
        Assert.Equal("tres", carta.Descripcion.Content);
    }

    [Fact]
    public void A_model_registers_hidden_under_the_root_and_shows_only_while_its_item_is_chosen()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var (carta, _) = Suelta(app, Vector3.Zero, Vector3.One);
        carta.RootModelos = app.World.CreateObject("RootModelos", carta.Transform).Transform;
        var a = app.World.CreateObject("a");
        var b = app.World.CreateObject("b");
        // An offset that must be gone after registering, since models are centred on the root.
        a.Transform.LocalPosition = new Vector3(4, 4, 4);

        carta.AddModelObj(a, 0);
        carta.AddModelObj(b, 1);
        // There are only two slots, so index 7 must be logged and ignored instead of throwing.
        carta.AddModelObj(app.World.CreateObject("fuera"), 7);

        Assert.Same(carta.RootModelos, a.Transform.Parent);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(app.LogContains("Modelo de la carta fuera de rango: 7"));
        // Moves the choice without a search, to show that UpdateActual alone swaps the visible
        // model.
        carta.ActualPos = 1;
        carta.UpdateActual();
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
    }

    [Fact]
    public async Task The_ring_follows_the_tracked_card_and_keeps_the_scale_of_the_first_tracked_frame()
    {
        var id = DemoIds.ColeccionFauna;
        // The channel's own marker picture is the card the harness shows, so both the scan and the
        // tracker have something to find.
        using var app = servidor.Arrancar(await servidor.Marcador(id));
        Iniciar(app);
        app.Step(3);
        Escanear(app);
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 30), Log(app));
        var targets = Targets(app);
        // FixedEscala stays at 0 until the card has been tracked, so a positive value means that
        // the scale has been set.
        Assert.True(Esperar(app, () => targets.TrackingStatus && Carta(app) is { FixedEscala: > 0 }), Log(app));
        var carta = Carta(app)!;
        Assert.Equal(0.6f * EscenaSeguimiento.AnchoMarcador, carta.FixedEscala, 4);
        Assert.Equal(new Vector3(carta.FixedEscala), carta.Transform.LocalScale);
        var holder = targets.ImageTargetObj!.Transform;
        Assert.True(Vector3.Distance(holder.Position, carta.Transform.Position) < 1e-4f);

        // A wider target found later changes nothing: the scale was fixed once.
        var tracker = targets.Filter!;
        // If the scale were worked out again for this width it would become 0.6 * 0.3 = 0.18,
        // which the last check would catch.
        tracker.DefaultTargetWidth = 0.3f;
        var primero = targets.TrackerObjectStatus!;
        // Made under the same name, the wider target takes the first one's place.
        targets.CreateImageTarget(primero.Name, Zentrova.App.Scan.DownLoadIT.ArchivoMarcador(app.Options.DataFolder, id));
        Assert.NotSame(primero, targets.TrackerObjectStatus);
        // Waits for the width as well as the tracking, to be sure that the new target is the one
        // being followed and not the first.
        Assert.True(Esperar(app, () => targets.TrackingStatus && targets.TrackerObjectStatus!.GetComponent<Zentrova.Engine.AR.ImageTargetBehaviour>()!.Width > 0.2f));
        // Fixed steps with the wider target tracked.
        app.Step(10);
        Assert.True(Esperar(app, () => targets.TrackingStatus && carta.Transform.LocalScale == new Vector3(carta.FixedEscala)));
        Assert.Equal(0.6f * EscenaSeguimiento.AnchoMarcador, carta.FixedEscala, 4);
    }

    [Fact]
    public async Task A_card_channel_scanned_before_opens_offline_from_the_side_bar_with_its_ring_and_models()
    {
        var id = DemoIds.ColeccionFauna;
        using var app = servidor.Arrancar(await servidor.Marcador(id));
        app.Step(3);
        app.Press("SalirDelMenuVideos");
        app.RunFor(0.6f);
        app.Press("ButtonScan");
        // This online visit is what fills the cache; nothing after SetOffline could fetch what is
        // missing here.
        Assert.True(app.RunUntil(() => Carta(app) is { } c && c.modelos.Count == 5 && c.modelos.All(m => m is not null), 60), Log(app));
        app.Step(3);
        app.Press("SalirDeCanal");
        app.RunFor(1.1f);
        // The ring must be gone before the offline half, or its wait for five models would pass on
        // the old one.
        Assert.Null(Carta(app));
        app.Press("RegresarAMenu");
        app.RunFor(1.1f);

        app.SetOffline(true);
        // Requests still running would reach the server's log after the count is taken and look
        // like offline traffic.
        Assert.True(app.RunUntil(() => app.World.MainThread.PendingIo == 0, 30));
        // The log belongs to the shared server, so only the difference matters. Tests of one
        // collection run one after another, so no other test adds lines meanwhile.
        var antes = servidor.Peticiones.Count;
        app.Log.ClearTail();
        app.Press("AbrirBarraLateral");
        var barra = app.World.FindObjectOfType<Zentrova.App.Ui.BarraLateralPremium>(true)!;
        Assert.True(app.RunUntil(() => barra.NombresOffline.Contains(id) && barra.RunningSequenceCount == 0, 20), Log(app));
        // The two offline lists run in parallel: the position of the id among the names is the
        // position of its entry.
        barra.CanaleslistaOffline[barra.NombresOffline.IndexOf(id)]!.GetComponent<Button>()!.Press();
        app.Press("AbrirDesdeBarra");

        Assert.True(app.RunUntil(() => Carta(app) is { } c && c.modelos.Count == 5 && c.modelos.All(m => m is not null), 30), Log(app));
        var carta = Carta(app)!;
        Assert.Equal(5, carta.Objetosinstanciados.Count);
        // A texture on every icon shows that the pictures came from disk, not only the texts and
        // models.
        Assert.All(carta.Objetosinstanciados, i => Assert.NotNull(
            i.Transform.Find("boton")!.Find("Image")!.Find("icon")!.GameObject.GetComponent<Zentrova.Engine.Rendering.MeshRenderer>()!.SharedMaterial!.MainTexture));
        Assert.True(app.LogContains("Codes canal carta: 5*"));
        // Seen through the AR camera, the nearest item is chosen as online.
        Assert.True(app.Find("ARCamera") is not null);
        Assert.True(app.RunUntil(() => carta.Precio!.Content.StartsWith("$ ", StringComparison.Ordinal), 5));
        // Equality with the earlier count proves that the whole offline opening sent no request to
        // the content server.
        Assert.Equal(antes, servidor.Peticiones.Count);
    }
}
