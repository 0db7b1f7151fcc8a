namespace Zentrova.App.Scan;

/// <summary>Reads the recognition service's answer: "success" and the channel id after the last "&gt;".</summary>
public static class RespuestaReconocimiento
{
    /// <summary>The id meaning that no channel was recognised.</summary>
    public const string NoReconocido = "000000";

    /// <summary>True when the answer counts as a recognition answer at all.</summary>
    public static bool EsExito(string? answer) => answer is not null && answer.Contains("success", StringComparison.Ordinal);

    /// <summary>
    /// The id of an answer that contains "success": the text after the last "&gt;", without the word,
    /// trimmed and filled with zeros in front to six characters (longer ids are kept as they are).
    /// </summary>
    public static string Id(string answer)
    {
        var piezas = answer.Split('>');
        var s = piezas[^1].Replace("success", "", StringComparison.Ordinal).Trim();
        return s.PadLeft(6, '0');
    }
}
