using Zentrova.App.Core;
using Zentrova.Engine.Runtime;

namespace Zentrova.App.Ui;

/// <summary>Reads a catalogue list answer (a JSON array of channel records) the way every list query does.</summary>
public static class ConsultaCatalogo
{
    /// <summary>Answers above this size are refused: no catalogue list is anywhere near it.</summary>
    public const int MaximoRespuesta = 2 * 1024 * 1024;

    /// <summary>The wrapped and mapped list, or null (with a log line) when the answer is too big or not a list.</summary>
    public static CanalesList? Leer(World world, string respuesta, string origen)
    {
        if (respuesta.Length > MaximoRespuesta)
        {
            world.Log.Info("Lista de canales demasiado grande (" + respuesta.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " caracteres), se ignora: " + origen);
            return null;
        }
        try
        {
            return CanalesJson.Mapear(CanalesJson.Envolver(respuesta));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            world.Log.Info("Lista de canales no válida de " + origen + ": " + e.Message);
            return null;
        }
    }
}
