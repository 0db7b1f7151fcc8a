/*
 * Runs the collectables feature in a live app against a test server: a long enough look unlocks an
 * object, a completed set opens a registration form, and the server's answer becomes a notice.
 * Montar builds the scene in code and hands back the collection, its collectables and a pointer,
 * which the look test moves with Mirar and Apartar. Simulated time has to run after each move
 * before its effect can be read. The form tests skip the looking and report a find directly on a
 * set of one, while the layer test builds its own small collection.
 */
using System.Numerics;
using Zentrova.App.Content;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.UI;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Content;

[Collection(ColeccionServidor.Nombre)]
public class ColeccionTests(ServidorDePrueba servidor)
{
    /// <summary>A collection of <paramref name="cuantos"/> collectables in a row, and a pointer to move onto them.</summary>
    private static (CollectionObjects Coleccion, ObjectCollection[] Objetos, GameObject Puntero) Montar(AppHarness app, int cuantos, int max)
    {
        app.Step();
        var w = app.World;
        var raiz = w.CreateObject("gameobjectroot");
        raiz.Transform.Position = new Vector3(0, 0, 5);
        var colObj = w.CreateObject("Coleccion", raiz.Transform);
        // The collection stays inactive until it is fully wired, so whatever runs on activation
        // finds the group, max, the channel and the collectables already in place.
        colObj.SetActive(false);
        var coleccion = colObj.AddComponent<CollectionObjects>();
        var grupo = w.CreateObject("Grupo", colObj.Transform);
        coleccion.Objetos = [grupo];
        coleccion.Reference = raiz.Transform;
        coleccion.max = max;
        coleccion.idCanal = DemoIds.ColoreaColibri;
        var objetos = new ObjectCollection[cuantos];
        for (var i = 0; i < cuantos; i++)
        {
            var o = w.CreateObject("Tesoro" + i, grupo.Transform);
            // Centres lie 2 units apart and each sphere has a radius of 0.3, so the 0.01 wide
            // pointer placed on one centre touches that collectable and not its neighbours.
            o.Transform.LocalPosition = new Vector3(i * 2f, 0, 0);
            o.AddComponent<SphereCollider>().Radius = 0.3f;
            var chispas = w.CreateObject("Chispas", o.Transform);
            chispas.AddComponent<ParticulasColeccion>();
            chispas.SetActive(false);
            var oc = o.AddComponent<ObjectCollection>();
            oc.MyRoot = o;
            oc.particulas = chispas;
            oc.collection = coleccion;
            objetos[i] = oc;
        }
        colObj.SetActive(true);
        var puntero = w.CreateObject(ObjectCollection.NombrePuntero);
        var haz = puntero.AddComponent<BoxCollider>();
        haz.IsTrigger = true;
        haz.Size = new Vector3(0.01f, 0.01f, 0.01f);
        // Parked 50 units above the row, clear of the colliders, so no look begins until Mirar
        // moves the pointer.
        puntero.Transform.Position = new Vector3(0, 50, 0);
        app.Step(2);
        return (coleccion, objetos, puntero);
    }

    private static void Mirar(GameObject puntero, ObjectCollection o) => puntero.Transform.Position = o.Transform.Position;

    private static void Apartar(GameObject puntero) => puntero.Transform.Position = new Vector3(0, 50, 0);

    [Fact]
    public void A_collectable_looked_at_long_enough_is_counted_once_and_disappears_and_a_shorter_look_finds_nothing()
    {
        using var app = servidor.Arrancar();
        var (coleccion, objetos, puntero) = Montar(app, 3, 3);
        var interfaz = app.World.FindObjectOfType<InterfazColeccion>(true)!;
        Assert.True(interfaz.Contador!.ActiveSelf);
        Assert.Equal("3", interfaz.TotalText!.Content);
        Assert.Equal("0", interfaz.ActualText!.Content);

        // 3.9 seconds and away: nothing found, and a new look starts from the beginning.
        Mirar(puntero, objetos[0]);
        app.RunFor(3.9f);
        Apartar(puntero);
        app.RunFor(3f);
        Assert.False(objetos[0].desbloqueado);
        Assert.Equal(0, coleccion.actual);
        Assert.True(objetos[0].GameObject.ActiveSelf);

        // 4 seconds and away: found, the sparks show, and two seconds later it counts and goes.
        Mirar(puntero, objetos[0]);
        // The look just passes 4 seconds. Had the earlier 3.9 seconds been kept, the unlock would
        // have come after 0.1 and the count after about 2.1, so finding actual still at 0 below
        // also proves that the timer restarted.
        app.RunFor(4.05f);
        Apartar(puntero);
        Assert.True(objetos[0].desbloqueado);
        Assert.True(objetos[0].particulas!.ActiveSelf);
        Assert.Equal(0, coleccion.actual);
        app.RunFor(2.1f);
        Assert.Equal(1, coleccion.actual);
        Assert.Equal("1", interfaz.ActualText.Content);
        Assert.False(objetos[0].GameObject.ActiveSelf);
        Assert.Equal(1, app.CountLog("Desbloqueado"));

        // The third find completes the set and opens the form.
        foreach (var o in objetos[1..])
        {
            Assert.False(interfaz.FormControlObj!.ActiveSelf);
            Mirar(puntero, o);
            // 4 seconds of looking plus 2 until the find counts, with 0.2 to spare. The pointer
            // moves straight to the next object without Apartar in between.
            app.RunFor(6.2f);
        }
        Assert.Equal(3, coleccion.actual);
        Assert.True(interfaz.FormControlObj!.ActiveSelf);
        Assert.Equal(3, app.CountLog("Desbloqueado"));
    }

    [Theory]
    [InlineData("Ana María", "ana@example.com", true)]
    [InlineData("Ana", "", false)]
    public void The_form_sends_its_two_fields_with_the_channel_and_says_how_it_went(string nombre, string correo, bool exito)
    {
        using var app = servidor.Arrancar();
        var (coleccion, _, _) = Montar(app, 1, 1);
        // With max at 1, a single reported find completes the set and opens the form.
        coleccion.ObjetoEncontrado();
        var interfaz = app.World.FindObjectOfType<InterfazColeccion>(true)!;
        Assert.True(interfaz.FormControlObj!.ActiveSelf);
        interfaz.campos[0].Text = nombre;
        interfaz.campos[1].Text = correo;
        // The server and its request log are shared with other tests, so the check compares a
        // difference and not a total.
        var antes = servidor.ContarPeticiones("RegisterForm.php");
        app.Press("Registrarse");
        var mensaje = interfaz.Mensaje!;
        Assert.True(app.RunUntil(() => mensaje.ActiveSelf, 20), string.Join("\n", app.LogLines()));
        Assert.Equal(exito ? CollectionObjects.Exito : CollectionObjects.Fallo, mensaje.Transform.Find("mensaje")!.GameObject.GetComponent<Text>()!.Content);
        // The row with an empty address expects the failure notice but no new request, so the form
        // must be turned down before anything is sent.
        Assert.Equal(exito ? 1 : 0, servidor.ContarPeticiones("RegisterForm.php") - antes);
        // Form encoding turns the space into +, í into %C3%AD and @ into %40. The form has two
        // fields, so var3 and var4 go out empty.
        if (exito) Assert.True(app.LogContains($"?canal={DemoIds.ColoreaColibri}&var1=Ana+Mar%C3%ADa&var2=ana%40example.com&var3=&var4="));

        // The notice goes after three seconds, and after a success the form goes with it.
        app.RunFor(3.2f);
        Assert.False(mensaje.ActiveSelf);
        Assert.Equal(!exito, interfaz.FormControlObj.ActiveSelf);
    }

    [Fact]
    public void An_empty_answer_shows_no_notice_and_a_refused_one_shows_the_failure()
    {
        servidor.AsegurarArchivo("vacio.txt", "");
        using var app = servidor.Arrancar();
        var (coleccion, _, _) = Montar(app, 1, 1);
        coleccion.ObjetoEncontrado();
        var interfaz = app.World.FindObjectOfType<InterfazColeccion>(true)!;
        interfaz.campos[0].Text = "Ana";
        interfaz.campos[1].Text = "ana@example.com";
        // Keeps what precedes /zentrova/, so both addresses below stay on the same server. Without
        // that segment IndexOf would give -1 and the slice would throw.
        var archivos = coleccion.URLRegistro[..coleccion.URLRegistro.IndexOf("/zentrova/", StringComparison.Ordinal)];
        coleccion.URLRegistro = archivos + "/zentrova/vacio.txt";
        coleccion.Registrarse();
        // An empty answer leaves no notice to wait for, so the wait is on Envios; the extra half
        // second gives an unwanted notice time to appear.
        Assert.True(app.RunUntil(() => coleccion.Envios > 0, 20));
        app.RunFor(0.5f);
        Assert.False(interfaz.Mensaje!.ActiveSelf);

        // The server refuses an unknown channel: the failure notice.
        coleccion.URLRegistro = archivos + "/zentrova/RegisterForm.php";
        coleccion.idCanal = "999999";
        coleccion.Registrarse();
        // Envios already passed 0 with the first call, so the second one is recognised by a count
        // above 1.
        Assert.True(app.RunUntil(() => coleccion.Envios > 1 && interfaz.Mensaje.ActiveSelf, 20), string.Join("\n", app.LogLines()));
        Assert.Equal(CollectionObjects.Fallo, interfaz.Mensaje.Transform.Find("mensaje")!.GameObject.GetComponent<Text>()!.Content);
        Assert.True(app.LogContains("ERROR: "));
    }

    /// <summary>
    /// Each character is an index of its own: "02" shows objects 0 and 2 and hides 1. In "9x" the 9
    /// lies beyond the three objects and x is no digit, so both are passed over without an
    /// exception and nothing stays visible.
    /// </summary>
    [Theory]
    [InlineData("02", new[] { true, false, true })]
    [InlineData("1", new[] { false, true, false })]
    [InlineData("9x", new[] { false, false, false })]
    public void A_layer_shows_the_objects_at_its_digits_only(string capa, bool[] visibles)
    {
        using var app = servidor.Arrancar();
        app.Step();
        var coleccion = app.World.CreateObject("Coleccion").AddComponent<CollectionObjects>();
        coleccion.Objetos = [.. Enumerable.Range(0, 3).Select(i => app.World.CreateObject("Capa" + i))];
        coleccion.ActivarCapa(capa);
        Assert.Equal(visibles, coleccion.Objetos.Select(o => o.ActiveSelf).ToArray());
    }
}
