/*
 * Covers a set of separate UI components: the shell's story swipe, comments and side bar, the
 * category selector, the animator button, the loading animation and the unfolding menu. Tests that
 * need the shell start the app through the ServidorDePrueba fixture, step it so that the scene is
 * up, and then look components up by type. The rest put one component into a bare HeadlessPlayer
 * world and shut that world down at the end. Either way time moves only when a test steps or runs
 * it, so input and state must be set before the step that is meant to see them.
 */
using System.Numerics;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.App.Ui;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;

namespace Zentrova.App.Tests.Ui;

/// <summary>
/// xUnit doesn't run test classes of one collection in parallel with each other, so these tests
/// don't use the server at the same time as others in the collection.
/// </summary>
[Collection(ColeccionServidor.Nombre)]
public class CompanerosTests(ServidorDePrueba servidor)
{
    private static UpdateCanvasInitial Shell(AppHarness app) => app.World.FindObjectOfType<UpdateCanvasInitial>(true)!;

    // Screen 540 x 960: the least vertical travel is 960 / 20 = 48 pixels.
    [Theory]
    [InlineData(100, 100, 100, 148, null)]      // travel equal to the least one: ignored
    [InlineData(100, 100, 100, 149, "Arriba")]  // upwards: previous story
    [InlineData(100, 300, 100, 100, "Abajo")]   // downwards: next story
    [InlineData(400, 100, 400, 160, null)]      // the absolute x coordinates outweigh the y ones: not a swipe
    public void A_story_swipe_counts_by_its_vertical_travel_and_absolute_coordinates(float x0, float y0, float x1, float y1, string? esperado)
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var shell = Shell(app);
        var estados = app.World.FindObjectOfType<ConsultarEstado>(true)!;
        // Three stories with the middle one current leave a neighbour on both sides, so a swipe
        // either way has somewhere to go.
        estados.EstadosActualesCanal = new EstadosList { Canales = [new VideoEstado(), new VideoEstado(), new VideoEstado()] };
        estados.ActualEstado = 1;
        var entrada = app.World.Services.Get<Zentrova.Engine.Input.Input>().Headless!;
        entrada.MoveMouse(new Vector2(x0, y0));
        // The step lets the input system take in the new pointer position before the swipe code
        // reads it; the end position below needs the same.
        app.Step();
        shell.SwipeDetectionInitial();
        entrada.MoveMouse(new Vector2(x1, y1));
        app.Step();
        // Start-up and the first half of the swipe may have logged lines too. Clearing here leaves
        // only what SwipeDetectionLast writes.
        app.Log.ClearTail();
        shell.SwipeDetectionLast();

        Assert.Equal(48, shell.MinDistance);
        var lineas = app.LogLines().Where(l => l is "Arriba" or "Abajo").ToList();
        if (esperado is null) Assert.Empty(lineas);
        else Assert.Equal([esperado], lineas);
        // The index follows the logged direction: from 1, "Arriba" goes to 0 and "Abajo" to 2. In
        // the last case the travel of 60 is over the minimum of 48, yet the index stays at 1
        // because x = 400 outweighs the y values.
        Assert.Equal(esperado switch { "Arriba" => 0, "Abajo" => 2, _ => 1 }, estados.ActualEstado);
    }

    [Fact]
    public void Comments_open_only_when_asked_and_remember_the_channel_of_the_menu_card()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var shell = Shell(app);
        // With false the call leaves no trace: the remembered id stays empty and the animator flag
        // stays off.
        shell.AbrirComentarios(false, "100001");
        Assert.Equal("", shell.GetLastIDComentario());
        Assert.False(shell.AnimComentarios!.GetBool("AbrirComentarios"));

        shell.AbrirComentarios(true, "100001");
        Assert.Equal("100001", shell.GetLastIDComentario());
        Assert.True(shell.AnimComentarios.GetBool("AbrirComentarios"));
        var social = app.World.FindObjectOfType<Zentrova.App.Community.SocialControl>(true)!;
        Assert.Same(shell, social.updateCanvasInitial);
        Assert.Equal("100001", social.CanalActual);

        // From inside a channel the kept copy of the open channel's comment comes back into the input.
        app.Preferences.SetString(Zentrova.App.Community.SocialControl.PrefijoComentario + "100002", "hola");
        app.Dispatcher.TempCanal = "100002";
        shell.AbrirComentariosFromCanal();
        Assert.Equal("hola", social.ComentarioInput!.Text);
        // Opening from inside channel 100002 loads that channel's draft but doesn't overwrite the
        // id remembered from the menu card.
        Assert.Equal("100001", shell.GetLastIDComentario());
        Assert.True(shell.UpdateActual(12345)); // no panel has that id: still true
    }

    [Fact]
    public void From_the_home_menu_the_side_swipe_opens_the_story_viewer_at_position_minus_one()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var shell = Shell(app);
        shell.SlideDeBarra();
        Assert.True(shell.BarraEstadosVideos!.GetBool("abrir"));
        Assert.False(shell.BarraEstadosInside!.GetBool("abrir"));
        var estados = app.World.FindObjectOfType<ConsultarEstado>(true)!;
        // The notice doesn't have to be there as soon as the bar opens, so the test polls for it
        // with a limit instead of checking once.
        Assert.True(app.RunUntil(() => estados.AvisoEstado is not null, 2)); // no story seen yet: the viewer says so
        Assert.False(shell.Flechita!.ActiveSelf);
        app.RunFor(2.2f);
        Assert.False(shell.AnimBotones!.GetBool("abrir")); // the bar lowers itself shortly after
    }

    /// <summary>
    /// The text has three parts separated by spaces: parameter name, value and kind, where 0 is
    /// bool, 1 is int and 2 is float. "paso 3 1" therefore sets the integer paso to 3. A value that
    /// doesn't parse, a missing kind or the unknown kind 7 all read back as 0 or false.
    /// </summary>
    [Theory]
    [InlineData("abrir True 0", "abrir", 1f)]
    [InlineData("abrir Si 0", "abrir", 0f)]
    [InlineData("paso 3 1", "paso", 3f)]
    [InlineData("nivel 0.5 2", "nivel", 0.5f)]
    [InlineData("paso x 1", "paso", 0f)]
    [InlineData("abrir True", "abrir", 0f)]
    [InlineData("abrir True 7", "abrir", 0f)]
    public void A_text_argument_sets_one_parameter_of_its_kind(string texto, string parametro, float valor)
    {
        var player = new HeadlessPlayer();
        var go = new GameObject(player.World, "Control");
        var animator = go.AddComponent<Animator>();
        animator.Controller = AnimatorController.Build(c => c.Bool("abrir").Int("paso").Float("nivel").State("quieto").Default("quieto"));
        var control = go.AddComponent<BotonPrincipalControl>();
        control.animator = animator;
        control.ChangeVar(texto);
        // Brings the three kinds down to one float, with true as 1 and false as 0, so a single
        // assertion serves all the cases.
        var leido = parametro switch
        {
            "abrir" => animator.GetBool("abrir") ? 1f : 0f,
            "paso" => animator.GetInteger("paso"),
            _ => animator.GetFloat("nivel"),
        };
        Assert.Equal(valor, leido, 3);
        player.World.Shutdown();
    }

    [Fact]
    public void The_category_selector_names_the_category_of_the_item_it_meets_and_moves_the_highlight()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var shell = Shell(app);
        var selector = app.World.FindObjectOfType<RaycastButton>(true)!;
        // Items are found by object name, and that name is also the category's index: the item
        // called "3" stands for Nombres[3].
        Collider Item(string nombre) => app.World.FindObjectsOfType<BoxCollider>(true).First(c => c.GameObject.Name == nombre);
        var imagen3 = Item("3").GameObject.GetComponent<Image>()!;
        // Taken before the highlight, because the selector has to give this colour back when it
        // moves on to the next item.
        var antes = imagen3.Color;

        selector.OnTriggerEnter(Item("3"));
        Assert.Equal(UpdateCanvasInitial_Nombre(3), shell.nombresCategorias!.Content);
        Assert.Equal(selector.ColorNew, imagen3.Color);

        selector.OnTriggerEnter(Item("4"));
        Assert.Equal(antes, imagen3.Color);
        Assert.Equal(UpdateCanvasInitial_Nombre(4), shell.nombresCategorias.Content);

        var otro = Item("4").GameObject.GetComponent<BoxCollider>()!;
        // A name that isn't a number can't be turned into a category. The selector logs this and
        // keeps the last valid name on display.
        otro.GameObject.Name = "Anuncio";
        selector.OnTriggerEnter(otro);
        Assert.Equal(UpdateCanvasInitial_Nombre(4), shell.nombresCategorias.Content);
        Assert.True(app.LogContains("no es una categoría"));
    }

    /// <summary>
    /// Reads the expected text from the table in CanvasPrincipal, so rewording a category doesn't
    /// break the test.
    /// </summary>
    private static string UpdateCanvasInitial_Nombre(int pos) => Zentrova.App.Scenes.CanvasPrincipal.Nombres[pos];

    [Fact]
    public void The_loading_animation_plays_its_pictures_forwards_then_backwards()
    {
        var player = new HeadlessPlayer();
        var go = new GameObject(player.World, "Cargando");
        var anim = go.AddComponent<AnimLoading3D>();
        anim.mat = new Material(ShaderNames.Unlit);
        anim.animVel = 0.1f;
        anim.animacion = [new Texture2D(1, 1) { Name = "a" }, new Texture2D(1, 1) { Name = "b" }, new Texture2D(1, 1) { Name = "c" }];
        var vistos = new List<string>();
        for (var i = 0; i < 120; i++)
        {
            player.Step();
            var nombre = anim.mat.MainTexture?.Name;
            // Only changes are recorded, so a picture held over many steps counts once and the
            // result doesn't depend on how long each is shown.
            if (nombre is not null && (vistos.Count == 0 || vistos[^1] != nombre)) vistos.Add(nombre);
        }
        // Seven entries cover a full run there and back plus the start of the next, which shows
        // that the direction turns at both ends.
        Assert.Equal(["a", "b", "c", "b", "a", "b", "c"], vistos.Take(7));
        player.World.Shutdown();
    }

    [Fact]
    public void The_unfolding_menu_moves_its_items_out_in_ten_frames_and_back()
    {
        var player = new HeadlessPlayer();
        var w = player.World;
        var inicio = new GameObject(w, "Inicio");
        var abierto = new GameObject(w, "Abierto");
        abierto.Transform.Position = new Vector3(10, 20, 0);
        var item = new GameObject(w, "Item");
        var menu = new GameObject(w, "Menu").AddComponent<DesplegarMenu>();
        (menu.InitialPos, menu.Objetos, menu.OpenPos) = (inicio, [item], [abierto]);

        menu.OpenOptions();
        // Five of the ten frames leave the item on its way, strictly between 0 and 10. The eight
        // that follow go past the tenth, so it must have landed exactly on the open place.
        player.Step(5);
        Assert.InRange(item.Transform.Position.X, 1, 9);
        player.Step(8);
        Assert.Equal(new Vector3(10, 20, 0), item.Transform.Position);

        // The same method folds the menu again when it is open. The way back is checked with a
        // small tolerance for rounding in the interpolation.
        menu.OpenOptions();
        player.Step(13);
        Assert.True(Vector3.Distance(Vector3.Zero, item.Transform.Position) < 1e-4f);
        Assert.True(item.ActiveSelf); // folded items stay shown
        w.Shutdown();
    }
}
