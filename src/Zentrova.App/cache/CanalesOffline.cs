using Zentrova.App.Core;

namespace Zentrova.App.Cache;

/// <summary>
/// Reads the offline channel list out of the cache tree: one candidate per folder of
/// "canales/fichatecnica/", listed when its record file parses and its category opens offline.
/// </summary>
public static class CanalesOffline
{
    public static readonly string[] CategoriasOffline = ["0", "10", "5", "11"];

    /// <summary>Folder order as the file system gives it. Unreadable or foreign folders are skipped,
    /// with the reason in <paramref name="log"/>.</summary>
    public static List<CanalOffline> Leer(CacheTree tree, Action<string>? log = null)
    {
        var list = new List<CanalOffline>();
        if (!Directory.Exists(tree.FichaTecnicaFolder)) return list;
        foreach (var folder in Directory.EnumerateDirectories(tree.FichaTecnicaFolder))
        {
            var id = Path.GetFileName(folder);
            if (!CacheTree.IsSafeFragment(id)) continue;
            var file = tree.FichaTecnica(id);
            if (!File.Exists(file)) continue;
            var canal = LeerRegistro(file, log);
            if (canal is null || !CategoriasOffline.Contains(canal.Categoria)) continue;
            var icon = Directory.Exists(tree.IconFolder("zentrova_" + id)) ? tree.ChannelIconFile(id) : null;
            list.Add(new CanalOffline(id, canal.CanalName, canal.Categoria, icon));
        }
        return list;
    }

    /// <summary>The cached record as the side bar reads it, or null when the file cannot be read.</summary>
    public static JsonWebRead? LeerRegistro(string file, Action<string>? log = null)
    {
        try
        {
            var lista = CanalesJson.Mapear(File.ReadAllText(file));
            return lista.Canales.Count > 0 ? JsonWebRead.Cached(lista.Canales[0]) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
        {
            log?.Invoke("Registro en caché ilegible " + file + ": " + e.Message);
            return null;
        }
    }
}
