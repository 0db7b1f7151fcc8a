namespace Zentrova.App.Core;

/// <summary>
/// The channel as the dispatcher and the panels see it, built from the first record of a list.
/// <see cref="Online"/> takes a fresh server answer as it comes; <see cref="Cached"/> reads a stored
/// list and cleans every text first.
/// </summary>
public sealed class JsonWebRead
{
    public string Canal = "";
    public string CanalName = "";
    public int Visitas;
    public int Descargas;
    public string Categoria = "";
    public string Slogan = "";
    public int Estrellas;
    public string Descripcion = "";
    public string longDercipcion = "";
    public int Free;
    public string WebPage = "";
    public string Facebook = "";
    public string Twitter = "";
    public string Google = "";
    public string youtube = "";
    public string Pinterest = "";
    public string WhatsApp = "";
    public string Instagram = "";
    public string Dir = "";
    public bool MultiTracking;

    public readonly string[] RedesNombres =
        ["WebPage", "Facebook", "Twitter", "Google", "Youtube", "Pinterest", "WhatsApp", "Instagram"];

    /// <summary>Build from a fresh answer. A counter that is not a decimal integer throws <see cref="FormatException"/>.</summary>
    public static JsonWebRead Online(Canales c) => new()
    {
        Canal = c.canal,
        CanalName = c.canalname,
        Visitas = ConversionesCanal.ParseEntero(c.visitas),
        Descargas = ConversionesCanal.ParseEntero(c.descargas),
        Categoria = ConversionesCanal.FormatCategoria(c.categoria),
        Slogan = c.slogan,
        Estrellas = ConversionesCanal.ParseEntero(c.stars),
        Descripcion = c.descripcion_canal,
        longDercipcion = c.longdescripcion,
        Free = ConversionesCanal.ParseEntero(c.free),
        WebPage = c.webpage,
        Facebook = c.facebook,
        Twitter = c.twitter,
        Google = c.google,
        youtube = c.youtube,
        Pinterest = c.pinterest,
        WhatsApp = c.whatsapp,
        Instagram = c.instagram,
        Dir = "",
    };

    /// <summary>Build from a cached list: every text loses its quotes and surrounding blanks first.</summary>
    public static JsonWebRead Cached(Canales c)
    {
        static string L(string v) => ConversionesCanal.RemoveAndParse(v);
        return new JsonWebRead
        {
            Canal = L(c.canal),
            CanalName = L(c.canalname),
            Visitas = ConversionesCanal.ParseEntero(L(c.visitas)),
            Descargas = ConversionesCanal.ParseEntero(L(c.descargas)),
            Categoria = ConversionesCanal.FormatCategoria(c.categoria),
            Slogan = L(c.slogan),
            Estrellas = ConversionesCanal.ParseEntero(L(c.stars)),
            WebPage = L(c.webpage),
            Facebook = L(c.facebook),
            Twitter = L(c.twitter),
            Google = L(c.google),
            youtube = L(c.youtube),
            Pinterest = L(c.pinterest),
            WhatsApp = L(c.whatsapp),
            Instagram = L(c.instagram),
            Dir = L(c.direccion),
        };
    }

    /// <summary>The eight links in the order of <see cref="RedesNombres"/>.</summary>
    public string[] Enlaces() => [WebPage, Facebook, Twitter, Google, youtube, Pinterest, WhatsApp, Instagram];
}
