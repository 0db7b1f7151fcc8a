using System.Globalization;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>
/// One plain demo channel as a contributor lists it: its texts, the motif of its printed card and
/// covers, its list flags and, for shops, the address and phone of its contact card.
/// </summary>
internal sealed record DemoCanalDef(string Id, int Categoria, string Nombre, string Lema, string Descripcion, Motivo Motivo,
    bool Premium = false, bool Recomendado = false, bool FotoAr = false, string Direccion = "", string Telefono = "")
{
    /// <summary>
    /// The record with what every listed demo channel carries: texts (the long description ends with
    /// <paramref name="masDescripcion"/>), flags, counters, icon, web page, e-mail and contact data.
    /// </summary>
    public ChannelRecord Registro(DateTime fecha, string masDescripcion, int visitas, int descargas, int estrellas)
    {
        var c = new ChannelRecord
        {
            Id = Id,
            Name = Nombre,
            Category = Categoria,
            Premium = Premium,
            Recommended = Recomendado,
            PhotoAr = FotoAr,
            Created = fecha,
            Updated = fecha,
        };
        c["slogan"] = Lema;
        c["descripcion_canal"] = Descripcion;
        c["longdescripcion"] = Descripcion + masDescripcion;
        c["visitas"] = Num(visitas);
        c["descargas"] = Num(descargas);
        c["stars"] = Num(estrellas);
        c["free"] = Premium ? "0" : "1";
        c["visores"] = "0";
        c["icon"] = DemoContext.TreeAddress($"iconos/zentrova_{Id}.jpg");
        c["webpage"] = "https://zentrova.example/canal/" + Id;
        c["email"] = $"canal{Id}@zentrova.example";
        if (Direccion.Length > 0) c["direccion"] = Direccion;
        if (Telefono.Length > 0) c["whatsapp"] = Telefono;
        return c;
    }

    /// <summary>Stores the record and draws the channel's printed card, icon and cover.</summary>
    public void Publicar(DemoContext ctx, ChannelRecord c, int semilla, int w, int h)
    {
        ctx.Channels[Id] = c;
        DemoArt.Escribir(ctx, Id, semilla, Nombre, Lema, Motivo, w, h);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
