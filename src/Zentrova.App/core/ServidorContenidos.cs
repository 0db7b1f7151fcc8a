using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Zentrova.App.Core;

/// <summary>
/// Where the content server lives: one host, the channel API, the quiz API and the port of the
/// recognition script and the file tree. Every address the app asks for is built here.
/// Settings: <c>Server:Host</c>, <c>Server:ChannelPort</c>, <c>Server:QuizPort</c>, <c>Server:FilesPort</c>.
/// </summary>
public sealed class ServidorContenidos
{
    public const int PuertoCanalesPorDefecto = 3101;
    public const int PuertoPreguntasPorDefecto = 3102;
    public const int PuertoArchivosPorDefecto = 80;

    public ServidorContenidos(string host, int channelPort = PuertoCanalesPorDefecto,
        int quizPort = PuertoPreguntasPorDefecto, int filesPort = PuertoArchivosPorDefecto)
    {
        if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("El servidor de contenidos no tiene host", nameof(host));
        Host = host.Trim();
        ChannelPort = ComprobarPuerto(channelPort, nameof(channelPort));
        QuizPort = ComprobarPuerto(quizPort, nameof(quizPort));
        FilesPort = ComprobarPuerto(filesPort, nameof(filesPort));
        var h = Host.Contains(':') && !Host.StartsWith('[') ? "[" + Host + "]" : Host;
        CanalApi = $"http://{h}:{ChannelPort.ToString(CultureInfo.InvariantCulture)}";
        PreguntasApi = $"http://{h}:{QuizPort.ToString(CultureInfo.InvariantCulture)}";
        Archivos = FilesPort == 80 ? $"http://{h}" : $"http://{h}:{FilesPort.ToString(CultureInfo.InvariantCulture)}";
    }

    public string Host { get; }
    public int ChannelPort { get; }
    public int QuizPort { get; }
    public int FilesPort { get; }

    /// <summary>Base of the channel API, e.g. http://host:3101.</summary>
    public string CanalApi { get; }

    /// <summary>Base of the quiz API, e.g. http://host:3102.</summary>
    public string PreguntasApi { get; }

    /// <summary>Base of the recognition script and the file tree (the content server's base address).</summary>
    public string Archivos { get; }

    public string CanalIdCanal => CanalApi + "/canal/idcanal";
    public string CanalSearch => CanalApi + "/canal/search";
    public string CanalTodos => CanalApi + "/canal";
    public string CanalPremium => CanalApi + "/canal/premium";
    public string CanalDateLast => CanalApi + "/canal/datelast";
    public string CanalLista(string lista) => CanalApi + "/canal/" + lista;
    public string Canal360Search => CanalApi + "/canal360/search";
    public string VideosCanal => CanalApi + "/videos/canal/";
    public string Form => CanalApi + "/form";

    public string RecognitionMarker => Archivos + "/webservice_zentrova/recognition_marker.php";
    public string RegisterForm => Archivos + "/zentrova/RegisterForm.php";
    public string ZentrovaFiles => Archivos + "/zentrova/";

    /// <summary>/zentrova/Marker/{id}/{id}.jpg: the marker picture of a channel.</summary>
    public string Marker(string id) => Archivos + "/zentrova/Marker/" + id + "/" + id + ".jpg";

    public string MarcadoresCanal => Archivos + "/zentrova/MarcadoresCanal/";

    /// <summary>/zentrova/filestream/{id}: the folder of a channel's streamed files.</summary>
    public string FileStream(string id) => Archivos + "/zentrova/filestream/" + id;

    public string InfoTxt(string id) => FileStream(id) + "/info.txt";

    public static ServidorContenidos DesdeConfiguracion(IConfiguration configuration)
    {
        var s = configuration.GetSection("Server");
        var host = s["Host"];
        if (string.IsNullOrWhiteSpace(host)) host = "127.0.0.1";
        return new ServidorContenidos(host,
            Puerto(s, "ChannelPort", PuertoCanalesPorDefecto),
            Puerto(s, "QuizPort", PuertoPreguntasPorDefecto),
            Puerto(s, "FilesPort", PuertoArchivosPorDefecto));
    }

    private static int Puerto(IConfigurationSection s, string key, int porDefecto)
    {
        var v = s[key];
        if (string.IsNullOrWhiteSpace(v)) return porDefecto;
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p))
            throw new FormatException($"Server:{key} no es un puerto: \"{v}\"");
        return p;
    }

    private static int ComprobarPuerto(int p, string name) =>
        p is > 0 and <= 65535 ? p : throw new ArgumentOutOfRangeException(name, p, "Puerto fuera de rango");
}
