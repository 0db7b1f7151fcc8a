using System.Globalization;
using Zentrova.App.Ar;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;
using Zentrova.Engine.WebView;

namespace Zentrova.App.Community;

/// <summary>
/// The in-app web view: a page (or the packaged map of the user's surroundings) shown over the phone
/// screen below its top fourteenth. Each opening makes a new web-view object; <see cref="destroyWebView"/>
/// removes it.
/// </summary>
public class SampleWebView : LocationServiceZentrova
{
    /// <summary>The script run once a page has loaded: the page reports its user agent through the bridge.</summary>
    public const string ScriptAgente = WebViewEvents.BridgeObject + ".call('ua=' + navigator.userAgent)";

    public string Url = "";

    /// <summary>The map page, a page packaged with the app (relative to the packaged assets).</summary>
    public string UrlPrincipal = "";

    /// <summary>Shown while an outside link is open.</summary>
    public GameObject? PanelWebViewRedes;

    public WebViewObject? webViewObject;

    /// <summary>The bar over the view (in the top fourteenth it leaves free), with its close button.</summary>
    public GameObject? Barra;

    /// <summary>Shown in the bar while the page loads.</summary>
    public GameObject? Cargando;

    /// <summary>Shown in the bar once the page has loaded, with where it comes from.</summary>
    public GameObject? PaginaLista;

    public Text? TextoPagina;

    private Sequence? _apertura;

    public void IniciarMapa(string OtroLink)
    {
        if (_apertura is not null) StopSequence(_apertura);
        _apertura = StartSequence(InitMap(OtroLink ?? ""));
    }

    public IEnumerator<Wait> InitMap(string link)
    {
        yield return StartSequence(GetLoc());

        if (link.Length > 1)
        {
            Url = link;
            PanelWebViewRedes?.SetActive(true);
        }
        else
        {
            PanelWebViewRedes?.SetActive(false);
            Url = UrlPrincipal + "?long=" + LongDat.ToString(CultureInfo.InvariantCulture) + "&lat=" + LatDat.ToString(CultureInfo.InvariantCulture);
        }
        World.Log.Info("Abriendo mapa: " + Url);
        Barra?.SetActive(true);
        EstadoCarga(cargando: true, null);

        if (webViewObject is not null && !webViewObject.IsDestroyed) World.Destroy(webViewObject.GameObject);
        var objeto = World.CreateObject("WebViewObject");
        webViewObject = objeto.AddComponent<WebViewObject>();
        var vista = webViewObject;
        vista.Init(
            cb: msg => World.Log.Info("CallFromJS[" + Limpio(msg) + "]"),
            transparent: false,
            userAgent: "",
            err: msg =>
            {
                World.Log.Info("CallOnError[" + Limpio(msg) + "]");
                EstadoCarga(cargando: false, "No se pudo abrir la página");
            },
            httpErr: null,
            ld: msg =>
            {
                World.Log.Info("CallOnLoaded[" + Limpio(msg) + "]");
                EstadoCarga(cargando: false, Origen(msg));
                vista.EvaluateJS(ScriptAgente);
            },
            newerEngine: true,
            started: msg => World.Log.Info("CallOnStarted[" + Limpio(msg) + "]"));
        vista.SetMargins(0, World.GetScreen().Height / 14, 0, 0);
        vista.SetVisibility(true);

        if (Url.StartsWith("http", StringComparison.Ordinal))
        {
            var direccion = Url.Replace(" ", "%20", StringComparison.Ordinal);
            if (!DireccionWeb(direccion))
            {
                World.Log.Warning("Dirección no válida para la vista web: " + Limpio(direccion));
                World.Log.Info("CallOnError[dirección no válida]");
                EstadoCarga(cargando: false, "Dirección no válida");
                yield break;
            }
            vista.LoadURL(direccion);
            yield break;
        }

        if (PaginaEmpaquetada(Url) is { } archivo)
            vista.LoadURL("file://" + archivo.Replace(" ", "%20", StringComparison.Ordinal));
        else
        {
            World.Log.Info("CallOnError[página no encontrada: " + Limpio(Url) + "]");
            EstadoCarga(cargando: false, "Página no encontrada");
        }
    }

    private void EstadoCarga(bool cargando, string? texto)
    {
        Cargando?.SetActive(cargando);
        PaginaLista?.SetActive(!cargando);
        if (TextoPagina is not null && texto is not null) TextoPagina.Content = texto;
    }

    /// <summary>Where a loaded page comes from, for the bar: its host, or the app for its own pages.</summary>
    private static string Origen(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? uri.Host : "Página de Zentrova";

    public void destroyWebView()
    {
        if (webViewObject is not null && !webViewObject.IsDestroyed) World.Destroy(webViewObject.GameObject);
        webViewObject = null;
        PanelWebViewRedes?.SetActive(false);
        Barra?.SetActive(false);
    }

    protected override void Update()
    {
        // Leaving the channel unloads the view's object with the channel's scenes; its bar goes too.
        if (webViewObject is { IsDestroyed: true }) destroyWebView();
    }

    /// <summary>
    /// Copies a packaged page (its .jpg, .js and .html beside one another) to the same relative path in
    /// the data folder and gives the address of the copy, with the page's query kept. Null (logged) when
    /// the page is not packaged or its path leaves the packaged folder.
    /// </summary>
    private string? PaginaEmpaquetada(string url)
    {
        var paths = World.Services.Get<DataPaths>();
        var corte = url.IndexOfAny(['?', '#']);
        var relativo = corte < 0 ? url : url[..corte];
        var consulta = corte < 0 ? "" : url[corte..];
        var origenRaiz = Path.GetFullPath(paths.StreamingAssetsPath);
        var destinoRaiz = Path.GetFullPath(paths.PersistentDataPath);
        if (relativo.Length == 0 || Path.IsPathRooted(relativo) || !relativo.EndsWith(".html", StringComparison.OrdinalIgnoreCase))
        {
            World.Log.Warning("Página empaquetada no válida: " + Limpio(url));
            return null;
        }

        string? pagina = null;
        foreach (var extension in new[] { ".jpg", ".js", ".html" })
        {
            var nombre = relativo[..^".html".Length] + extension;
            var origen = Path.GetFullPath(Path.Combine(origenRaiz, nombre));
            var destino = Path.GetFullPath(Path.Combine(destinoRaiz, nombre));
            if (!Dentro(origen, origenRaiz) || !Dentro(destino, destinoRaiz))
            {
                World.Log.Warning("Página empaquetada fuera de su carpeta, no se abre: " + Limpio(url));
                return null;
            }
            if (!File.Exists(origen))
            {
                // A page need not come with a picture or a script.
                if (extension == ".html") World.Log.Warning("No existe la página empaquetada " + nombre);
                continue;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(destino)!);
                FileStore.WriteAllBytesAtomic(destino, File.ReadAllBytes(origen));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Log.Warning("No se pudo copiar " + nombre + ": " + e.Message);
                return null;
            }
            if (extension == ".html") pagina = destino;
        }
        return pagina is null ? null : pagina + consulta;
    }

    private static bool Dentro(string ruta, string raiz) =>
        ruta.StartsWith(raiz.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static bool DireccionWeb(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
        && !url.Any(char.IsControl);

    /// <summary>Page texts go to the log on one line, and not without end.</summary>
    private static string Limpio(string texto)
    {
        var limpio = new string(texto.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return limpio.Length <= 500 ? limpio : limpio[..500] + "…";
    }
}
