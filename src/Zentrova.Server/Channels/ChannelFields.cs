namespace Zentrova.Server.Channels;

/// <summary>
/// The 70 members of a channel record, in the order the app writes them back. The order is part of
/// the wire format: answers list the members in this order and the database columns carry these names.
/// </summary>
public static class ChannelFields
{
    public const string Categoria = "categoria";

    public static readonly IReadOnlyList<string> All =
    [
        "canal", "canalname", "slogan", "descripcion_canal", "longdescripcion", "visitas", "descargas",
        "stars", "comments", "categoria", "visores", "direccion", "webpage", "facebook", "twitter",
        "google", "youtube", "pinterest", "whatsapp", "instagram", "reconocimientos", "email",
        "alerta_reconocimientos", "free", "link1", "link2", "spain", "englis", "descripcion_ficha",
        "fecha_ficha", "tecnica_ficha", "nombre_obra_ficha", "artista_ficha", "observaciones_ficha",
        "resena_ficha", "precio_ficha", "use_video", "tipo", "idiomas", "ficha", "idioma",
        "descripcion_subficha", "fecha_subficha", "tecnica_subficha", "nombre_obra_subficha",
        "artista_subficha", "observaciones_subficha", "resena_subficha", "precio_subficha", "icon",
        "videolink", "pos_x", "pos_y", "pos_z", "rot_x", "rot_y", "rot_z", "scale_x", "scale_y",
        "scale_z", "color_r", "color_g", "color_b", "croma", "treeshold", "slop", "dato_form_1",
        "dato_form_2", "dato_form_3", "dato_form_4",
    ];

    /// <summary>The sixteen members of a video row, in row order.</summary>
    public static readonly IReadOnlyList<string> VideoRow =
    [
        "videolink", "pos_x", "pos_y", "pos_z", "rot_x", "rot_y", "rot_z", "scale_x", "scale_y",
        "scale_z", "color_r", "color_g", "color_b", "croma", "treeshold", "slop",
    ];

    public static readonly IReadOnlyList<string> AudioRow = ["link1", "link2", "spain", "englis"];

    public static readonly IReadOnlyList<string> SheetRow =
    [
        "descripcion_ficha", "fecha_ficha", "tecnica_ficha", "nombre_obra_ficha", "artista_ficha",
        "observaciones_ficha", "resena_ficha", "precio_ficha", "use_video", "tipo", "idiomas", "ficha",
    ];

    /// <summary>Members holding addresses that may be stored relative to the file tree.</summary>
    public static readonly IReadOnlySet<string> Addresses = new HashSet<string> { "videolink", "link1", "link2", "icon", "webpage" };

    /// <summary>Counters the app parses as whole numbers; they must never be empty.</summary>
    public static readonly IReadOnlySet<string> Counters = new HashSet<string> { "visitas", "descargas", "stars", "comments", "free" };

    private static readonly Dictionary<string, int> IndexOf = All.Select((k, i) => (k, i)).ToDictionary(p => p.k, p => p.i);

    public static bool IsField(string key) => IndexOf.ContainsKey(key);

    public static int Index(string key) => IndexOf.TryGetValue(key, out var i) ? i : throw new ArgumentException($"unknown channel member '{key}'");
}
