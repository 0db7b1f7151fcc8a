/*
 * Opens pages in the app's web view with a headless backend in place of a real browser, and checks
 * the address, margins, scripts and messages each page receives. Arrancar prepares the app, the
 * packaged map and the backend, and every test then calls IniciarMapa and waits for a CallOn line
 * in the log. A short or empty link leads to the packaged map, an outside one is loaded under a
 * panel, and a bad one only reports an error.
 */
using Zentrova.App.Community;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;
using Zentrova.Engine.WebView;

namespace Zentrova.App.Tests.Community;

[Collection(ColeccionServidor.Nombre)]
public class VistaWebTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// The caller owns the returned app and must dispose it, which the tests do with a discarded
    /// using variable.
    /// </summary>
    private static (AppHarness App, SampleWebView Vista, HeadlessWebViewBackend Paginas) Arrancar(ServidorDePrueba servidor)
    {
        var app = servidor.Arrancar();
        app.Step();
        // The packaged pages, as the app ships them.
        var paquete = Path.Combine(app.World.Services.Get<DataPaths>().StreamingAssetsPath, "Mapa");
        Directory.CreateDirectory(paquete);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Mapa")))
            File.Copy(f, Path.Combine(paquete, Path.GetFileName(f)), overwrite: true);
        var paginas = new HeadlessWebViewBackend(app.World.MainThread);
        // Registered before a page is opened, so that the view finds this backend when IniciarMapa
        // runs.
        app.World.Services.Register<IWebViewBackend>(paginas);
        return (app, app.World.FindObjectOfType<SampleWebView>(true)!, paginas);
    }

    [Fact]
    public void A_short_link_opens_the_packaged_map_with_the_position_and_reports_the_page()
    {
        var (app, vista, paginas) = Arrancar(servidor);
        using var _ = app;
        var datos = app.World.Services.Get<DataPaths>().PersistentDataPath;

        // No location yet: the last values, 0 and 0.
        vista.IniciarMapa("1");
        Assert.True(app.RunUntilLog("CallOnLoaded[", 10));
        var pagina = paginas.Current!;
        // The page is loaded from a copy in the data folder, not from the package, and its script
        // must have been copied along with it. Longitude comes first in the query.
        Assert.Equal("file://" + Path.Combine(datos, "Mapa", "mapa.html") + "?long=0&lat=0", pagina.Url);
        Assert.True(File.Exists(Path.Combine(datos, "Mapa", "mapa.js")));
        // Only the second margin is set, to a fourteenth of the screen height in whole pixels:
        // 1400 would give 100.
        Assert.Equal((0, app.World.GetScreen().Height / 14, 0, 0), pagina.Margins);
        Assert.True(pagina.Visible);
        Assert.True(app.LogContains("CallOnStarted[file://"));
        Assert.Contains(SampleWebView.ScriptAgente, pagina.Scripts);
        // Plays the page's part by sending the message its script would send, which must come back
        // in the log unchanged.
        pagina.SendMessage("ua=Mozilla/5.0 (X11)");
        Assert.True(app.RunUntilLog("CallFromJS[ua=Mozilla/5.0 (X11)]", 5));
        Assert.False(vista.PanelWebViewRedes!.ActiveSelf);

        // With a fix the map gets it; the earlier view is closed.
        var entrada = app.World.GetInput().Headless!;
        entrada.LocationEnabled = true;
        // The fix is given as latitude, longitude, the reverse of the order in the map's query.
        entrada.LocationFix = (4.60971, -74.08175);
        app.Step(2);
        vista.IniciarMapa("");
        // The page may exist before its address is set, so both are waited for.
        Assert.True(app.RunUntil(() => paginas.Pages.Count == 2 && paginas.Current!.Url is not null, 30));
        Assert.True(pagina.Closed);
        Assert.EndsWith("mapa.html?long=-74.08175&lat=4.60971", paginas.Current!.Url);
        app.World.GetInput().Headless!.LocationFix = null;
    }

    [Fact]
    public void An_outside_link_loads_with_escaped_spaces_under_its_panel_and_closes()
    {
        var (app, vista, paginas) = Arrancar(servidor);
        using var _ = app;
        vista.IniciarMapa("https://cafe.example/la carta de hoy.html");
        Assert.True(app.RunUntilLog("CallOnLoaded[", 10));
        // Spaces are escaped only in the loaded address. The log keeps the link as it was given.
        Assert.Equal("https://cafe.example/la%20carta%20de%20hoy.html", paginas.Current!.Url);
        Assert.True(vista.PanelWebViewRedes!.ActiveInHierarchy);
        Assert.True(app.LogContains("Abriendo mapa: https://cafe.example/la carta de hoy.html"));
        // The bar says where the loaded page comes from.
        Assert.Null(app.Find("Cargando"));
        Assert.Equal("cafe.example", app.Find("PaginaLista")!.GetComponent<Text>()!.Content);

        paginas.Current.Fail("net::ERR_NAME_NOT_RESOLVED");
        Assert.True(app.RunUntilLog("CallOnError[net::ERR_NAME_NOT_RESOLVED]", 5));

        // Kept in a variable because closing may change Current, and the check needs this very
        // page.
        var pagina = paginas.Current;
        app.Press("CerrarWebView");
        app.Step(2);
        Assert.True(pagina.Closed);
        Assert.Null(app.Find("BarraWebView"));
    }

    /// <summary>
    /// The cases cover climbing out of the package, an absolute path, a file that is not there, a
    /// scheme that is not a page, and an http address without a host.
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd.html")]
    [InlineData("/etc/passwd.html")]
    [InlineData("Mapa/no-existe.html")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http:sin-host")]
    public void A_page_outside_the_package_or_a_bad_address_is_not_loaded(string enlace)
    {
        var (app, vista, paginas) = Arrancar(servidor);
        using var _ = app;
        vista.IniciarMapa(enlace);
        Assert.True(app.RunUntilLog("CallOnError[", 10));
        // A page object has been made, but it never received an address.
        Assert.Null(paginas.Current!.Url);
    }
}
