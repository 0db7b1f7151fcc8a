using Zentrova.Engine.Runtime;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Cache;

/// <summary>
/// Removes one channel's entries from the cache tree, a path per frame: its record, its page and model
/// bundles, its bundle, icon and tracker folder. Folders are removed only when empty; input/output
/// failures leave the path as it is and the deletion goes on.
/// </summary>
public static class BorradoCanal
{
    public static IEnumerator<Wait> Borrar(World world, CacheTree tree, string id)
    {
        if (!CacheTree.IsSafeFragment(id))
        {
            world.Log.Info("Canal no válido para borrar: " + id);
            yield break;
        }
        Intentar(() => { if (File.Exists(tree.FichaTecnica(id))) File.Delete(tree.FichaTecnica(id)); });

        for (var n = 0; ; n++)
        {
            world.Log.Info("Borrando");
            var pagina = tree.PageBundle(id, n);
            Intentar(() => { if (File.Exists(pagina)) File.Delete(pagina); });
            var manifiesto = tree.PageManifest(id, n);
            if (!File.Exists(manifiesto)) break;
            Intentar(() => File.Delete(manifiesto));
        }

        foreach (var path in tree.DeletionPaths(id))
        {
            yield return Wait.NextFrame;
            world.Log.Info("eliminando: " + path);
            if (path.EndsWith('/'))
            {
                if (Directory.Exists(path))
                {
                    Intentar(() => { if (!Directory.EnumerateFileSystemEntries(path).Any()) Directory.Delete(path); });
                    yield return Wait.NextFrame;
                }
            }
            else if (File.Exists(path) && Intentar(() => File.Delete(path)))
            {
                while (File.Exists(path)) yield return Wait.NextFrame;
            }
        }
    }

    private static bool Intentar(Action accion)
    {
        try
        {
            accion();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
