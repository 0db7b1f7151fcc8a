using Zentrova.Engine.Preferences;

namespace Zentrova.App.Core;

/// <summary>
/// Remembers which channels were fetched on this device: the preference store holds, for each one,
/// a key equal to the id with the id as value. The markers are never removed.
/// </summary>
public static class VerifyDownload
{
    /// <summary>0 when the channel was fetched here before; otherwise marks it and returns 1.</summary>
    public static int VerificarDescarga(Preferences preferencias, string canal)
    {
        if (preferencias.HasKey(canal)) return 0;
        preferencias.SetString(canal, canal);
        preferencias.Save();
        return 1;
    }
}
