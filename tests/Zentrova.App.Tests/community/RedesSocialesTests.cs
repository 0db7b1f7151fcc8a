/*
 * Follows a channel's social links from its data to the address that gets opened. IdentificarRedes
 * tells which links are present, ProcessJson fills the column, whose buttons appear one after
 * another on a timer, and pressing a button or calling IrARed opens the link. The tests advance
 * the app's time to look at the column between two buttons, and read the opened addresses from the
 * harness. EnlacesRedes.Direccion, which turns a stored link into an address or a reason for
 * refusal, is also tested alone.
 */
using System.Numerics;
using Zentrova.App.Community;
using Zentrova.App.Core;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Community;

[Collection(ColeccionServidor.Nombre)]
public class RedesSocialesTests(ServidorDePrueba servidor)
{
    private static RedesSociales Columna(AppHarness app) => app.Dispatcher.RedSocialScript!;

    /// <summary>
    /// Gives null when a child or its Text is missing, so a wrong button fails the comparison
    /// instead of throwing.
    /// </summary>
    private static string? Rotulo(GameObject boton) => boton.Transform.Find("Root/Text")?.GameObject.GetComponent<Text>()?.Content;

    private static bool Elegido(GameObject boton) => boton.Transform.Find("Root")!.GameObject.GetComponent<Animator>()!.GetBool("Seleccionada");

    [Fact]
    public void Only_the_links_present_get_buttons_in_order_one_after_another()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var canal = new JsonWebRead
        {
            Canal = "115001",
            Categoria = "99",
            WebPage = "ab",
            Facebook = "https://facebook.com/cafe",
            Instagram = "https://instagram.com/cafe",
        };
        var (tamano, _, presentes) = app.Dispatcher.IdentificarRedes(canal);
        Assert.Equal(2, tamano);
        // One flag for each network in a fixed order, here with Facebook at index 1 and Instagram
        // at index 7. The two-letter WebPage at index 0 counts as absent, which is why the size is
        // 2 and not 3.
        Assert.Equal([0, 1, 0, 0, 0, 0, 0, 1], presentes);

        app.Dispatcher.ProcessJson(canal, 0);
        var redes = Columna(app);
        Assert.Equal(["https://facebook.com/cafe", "https://instagram.com/cafe"], redes.Links);
        var botones = redes.RedesAabrir;
        Assert.All(botones, b => Assert.False(b.ActiveSelf));

        // The first appears 0.15 s after the start, the second 0.15 s after the first.
        app.RunFor(0.2f);
        Assert.True(botones[0].ActiveSelf);
        Assert.False(botones[1].ActiveSelf);
        // Brings the total to 0.35 s, past the second button's turn at 0.30 s.
        app.RunFor(0.15f);
        Assert.True(botones[1].ActiveSelf);
        app.RunFor(1.2f);
        Assert.Equal("Facebook", Rotulo(botones[0]));
        Assert.Equal("Instagram", Rotulo(botones[1]));
        // Two links fill the first two buttons without gaps, whatever their index among the
        // networks, and the rest stay hidden.
        Assert.All(botones.Skip(2), b => Assert.False(b.ActiveSelf));
        Assert.NotNull(botones[1].Transform.Find("Root/RedSocialMini")!.GameObject.GetComponent<Image>()!.Sprite);

        // Pressing Instagram selects it and opens its link; a tap anywhere clears the selection and
        // highlights the form button (shown, as a channel's form shows it).
        redes.FormObj!.SetActive(true);
        redes.Columna!.Parent!.GameObject.SetActive(true);
        botones[1].GetComponent<Button>()!.Press();
        Assert.True(Elegido(botones[1]));
        Assert.False(Elegido(botones[0]));
        Assert.Equal(["https://instagram.com/cafe"], app.OpenedUrls);
        // The tap lands near a corner of the screen, to show that the selection clears without a
        // button being pressed.
        app.World.GetInput().Headless!.PressMouse(new Vector2(10, 10));
        app.Step(2);
        Assert.False(Elegido(botones[1]));
        Assert.True(Elegido(redes.FormObj!));

        // Closing the channel hides the column, also while a new one is still appearing.
        app.Dispatcher.ProcessJson(canal, 0);
        // At 0.2 s the first button is out and the second is due at 0.30 s. Closing now and
        // waiting a full second shows that the pending one no longer appears.
        app.RunFor(0.2f);
        redes.CerrarRedes();
        app.RunFor(1f);
        Assert.All(botones, b => Assert.False(b.ActiveSelf));
        Assert.False(redes.FormObj!.ActiveSelf);
        Assert.Empty(redes.Links);
    }

    [Fact]
    public void The_demo_cafe_shows_all_eight_links_and_its_page_is_on_the_content_server()
    {
        using var app = servidor.Arrancar();
        app.Step();
        string? categoria = null;
        // The callback runs when the query ends, so a non-null category marks that the channel's
        // data has arrived.
        app.Dispatcher.StartSequence(app.Dispatcher.ConsultarCanal(DemoIds.TertuliaElFaro, c => categoria = c));
        Assert.True(app.RunUntil(() => categoria is not null, 20), string.Join("\n", app.LogLines()));
        // Eight buttons at 0.15 s each need 1.2 s, so 1.5 s is enough for the last one.
        app.RunFor(1.5f);
        var redes = Columna(app);
        Assert.Equal(8, redes.Links.Count);
        // With all eight links present, button order equals the order of RedesNombres, so an index
        // into Links is also an index into the networks.
        Assert.Equal(new JsonWebRead().RedesNombres, redes.RedesAabrir.Select(Rotulo));
        Assert.StartsWith(servidor.Endpoints.FilesBaseUrl + "/zentrova/paginas/", redes.Links[0]);

        redes.IrARed(6);
        Assert.Equal(["https://wa.me/573007654321"], app.OpenedUrls);
    }

    /// <summary>
    /// A WhatsApp number is reduced to its digits, so "+57 300 765 4321" ends in
    /// wa.me/573007654321, and an address without a scheme gets https. A null result is expected
    /// for other schemes such as file or smb, and for links holding a semicolon, backquote, pipe,
    /// "$(" or line break. The ampersand of a normal query must still pass.
    /// </summary>
    [Theory]
    [InlineData("WhatsApp", "+57 300 765 4321", "https://wa.me/573007654321")]
    [InlineData("WhatsApp", "https://wa.me/573007654321", "https://wa.me/573007654321")]
    [InlineData("WebPage", "www.cafe.co/menu", "https://www.cafe.co/menu")]
    [InlineData("WebPage", "mailto:hola@cafe.co", "mailto:hola@cafe.co")]
    [InlineData("Google", "https://maps.google.com/?q=cafe&z=3", "https://maps.google.com/?q=cafe&z=3")]
    [InlineData("WebPage", "javascript:alert(1)", null)]
    [InlineData("WebPage", "file:///etc/passwd", null)]
    [InlineData("WebPage", "data:text/html,<b>x</b>", null)]
    [InlineData("Facebook", "https://facebook.com/x;rm -rf ~", null)]
    [InlineData("Facebook", "https://facebook.com/$(reboot)", null)]
    [InlineData("Twitter", "https://twitter.com/`id`", null)]
    [InlineData("WhatsApp", "300 | nc x 1", null)]
    [InlineData("WebPage", "https://cafe.co/\nx", null)]
    [InlineData("Youtube", "smb://servidor/video", null)]
    public void Links_open_only_as_web_mail_or_phone_addresses(string red, string enlace, string? esperado)
    {
        Assert.Equal(esperado, EnlacesRedes.Direccion(red, enlace, out var motivo));
        // Address and reason exclude each other: exactly one of them is null.
        Assert.Equal(esperado is null, motivo is not null);
    }

    [Fact]
    public void A_refused_link_opens_nothing_and_says_why()
    {
        using var app = servidor.Arrancar();
        app.Step();
        // Facebook is the only link given, so it sits at index 0 of the column.
        app.Dispatcher.ProcessJson(new JsonWebRead { Canal = "115001", Categoria = "99", Facebook = "javascript:alert(document.cookie)" }, 0);
        app.RunFor(0.5f);
        Columna(app).IrARed(0);
        Assert.Empty(app.OpenedUrls);
        Assert.True(app.LogContains("Enlace rechazado"));
    }
}
