/*
 * Carries one channel record between the JSON text and the code that uses it. CanalesJson.Mapear
 * fills the instances of a CanalesList, then replaces null text by reflection over the public
 * string fields, so a text member turned into a property would escape that step. JsonWebRead
 * copies part of the record into typed values, parsing the counters on the way. The presenters'
 * category rows come by position from a JsonTree of the same answer, not from these members.
 */
using System.Text.Json.Serialization;

namespace Zentrova.App.Core;

/// <summary>
/// One channel as the content server publishes it. Every member is text except <see cref="categoria"/>;
/// members nobody reads by key still travel with the record so a cached copy is complete.
/// The order of the members is the order a written record lists them in.
/// </summary>
public sealed class Canales
{
    /// <summary>
    /// GetHoldedCanal cleans this id with RemoveAndParse before putting it in a sheet or form,
    /// while its audio branch passes it on as it came.
    /// </summary>
    [JsonPropertyOrder(0)] public string canal = "";
    [JsonPropertyOrder(1)] public string canalname = "";
    [JsonPropertyOrder(2)] public string slogan = "";
    /// <summary>
    /// Online copies this and longdescripcion; Cached leaves both empty in its record.
    /// </summary>
    [JsonPropertyOrder(3)] public string descripcion_canal = "";
    [JsonPropertyOrder(4)] public string longdescripcion = "";
    /// <summary>
    /// visitas, descargas and stars must parse as 32-bit integers in both Online and Cached. Empty
    /// text throws FormatException too; ObtenerCanalID catches it, keeps the previous channel and
    /// shows AvisoCanalIlegible.
    /// </summary>
    [JsonPropertyOrder(5)] public string visitas = "";
    [JsonPropertyOrder(6)] public string descargas = "";
    [JsonPropertyOrder(7)] public string stars = "";
    [JsonPropertyOrder(8)] public string comments = "";
    /// <summary>
    /// Picks the branch of GetHoldedCanal: 1, 12 and 15 read a video row, 3 audio, 4 a sheet or,
    /// with MultiCanal, a video. With 14, BaseObject is switched off.
    /// </summary>
    [JsonPropertyOrder(9)] public int categoria;
    [JsonPropertyOrder(10)] public string visores = "";
    /// <summary>
    /// Cached copies this to Dir; Online sets Dir to empty text instead.
    /// </summary>
    [JsonPropertyOrder(11)] public string direccion = "";
    [JsonPropertyOrder(12)] public string webpage = "";
    [JsonPropertyOrder(13)] public string facebook = "";
    [JsonPropertyOrder(14)] public string twitter = "";
    [JsonPropertyOrder(15)] public string google = "";
    [JsonPropertyOrder(16)] public string youtube = "";
    [JsonPropertyOrder(17)] public string pinterest = "";
    [JsonPropertyOrder(18)] public string whatsapp = "";
    [JsonPropertyOrder(19)] public string instagram = "";
    [JsonPropertyOrder(20)] public string reconocimientos = "";
    [JsonPropertyOrder(21)] public string email = "";
    [JsonPropertyOrder(22)] public string alerta_reconocimientos = "";
    /// <summary>
    /// Online parses this as an integer, so empty text rejects the whole record; Cached does not
    /// read it and leaves Free at 0.
    /// </summary>
    [JsonPropertyOrder(23)] public string free = "";
    [JsonPropertyOrder(24)] public string link1 = "";
    [JsonPropertyOrder(25)] public string link2 = "";
    [JsonPropertyOrder(26)] public string spain = "";
    [JsonPropertyOrder(27)] public string englis = "";
    [JsonPropertyOrder(28)] public string descripcion_ficha = "";
    [JsonPropertyOrder(29)] public string fecha_ficha = "";
    [JsonPropertyOrder(30)] public string tecnica_ficha = "";
    [JsonPropertyOrder(31)] public string nombre_obra_ficha = "";
    [JsonPropertyOrder(32)] public string artista_ficha = "";
    [JsonPropertyOrder(33)] public string observaciones_ficha = "";
    [JsonPropertyOrder(34)] public string resena_ficha = "";
    [JsonPropertyOrder(35)] public string precio_ficha = "";
    [JsonPropertyOrder(36)] public string use_video = "";
    [JsonPropertyOrder(37)] public string tipo = "";
    [JsonPropertyOrder(38)] public string idiomas = "";
    [JsonPropertyOrder(39)] public string ficha = "";
    [JsonPropertyOrder(40)] public string idioma = "";
    [JsonPropertyOrder(41)] public string descripcion_subficha = "";
    [JsonPropertyOrder(42)] public string fecha_subficha = "";
    [JsonPropertyOrder(43)] public string tecnica_subficha = "";
    [JsonPropertyOrder(44)] public string nombre_obra_subficha = "";
    [JsonPropertyOrder(45)] public string artista_subficha = "";
    [JsonPropertyOrder(46)] public string observaciones_subficha = "";
    [JsonPropertyOrder(47)] public string resena_subficha = "";
    [JsonPropertyOrder(48)] public string precio_subficha = "";
    [JsonPropertyOrder(49)] public string icon = "";
    [JsonPropertyOrder(50)] public string videolink = "";
    [JsonPropertyOrder(51)] public string pos_x = "";
    [JsonPropertyOrder(52)] public string pos_y = "";
    [JsonPropertyOrder(53)] public string pos_z = "";
    [JsonPropertyOrder(54)] public string rot_x = "";
    [JsonPropertyOrder(55)] public string rot_y = "";
    [JsonPropertyOrder(56)] public string rot_z = "";
    [JsonPropertyOrder(57)] public string scale_x = "";
    [JsonPropertyOrder(58)] public string scale_y = "";
    [JsonPropertyOrder(59)] public string scale_z = "";
    [JsonPropertyOrder(60)] public string color_r = "";
    [JsonPropertyOrder(61)] public string color_g = "";
    [JsonPropertyOrder(62)] public string color_b = "";
    [JsonPropertyOrder(63)] public string croma = "";
    [JsonPropertyOrder(64)] public string treeshold = "";
    [JsonPropertyOrder(65)] public string slop = "";
    [JsonPropertyOrder(66)] public string dato_form_1 = "";
    [JsonPropertyOrder(67)] public string dato_form_2 = "";
    [JsonPropertyOrder(68)] public string dato_form_3 = "";
    [JsonPropertyOrder(69)] public string dato_form_4 = "";
}
