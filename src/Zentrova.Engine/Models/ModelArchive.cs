using System.IO.Compression;
using Zentrova.Engine.Bundles;

namespace Zentrova.Engine.Models;

/// <summary>
/// Zip archives of models from the model host. Every entry is checked before anything is written:
/// an archive with one entry whose path leaves the target folder (absolute, "..", drive letters) is
/// refused as a whole, so a hostile archive cannot drop files anywhere else; so is one with more
/// entries or more expanded bytes than its <see cref="ArchiveLimits"/> allow.
/// </summary>
public static class ModelArchive
{
    /// <summary>Extracts <paramref name="zipPath"/> into <paramref name="targetFolder"/> (emptied first)
    /// and returns the path of the model file in it (the first .glb, else the first .gltf).</summary>
    public static string ExtractModel(string zipPath, string targetFolder, ArchiveLimits? limits = null)
    {
        limits ??= ArchiveLimits.Default;
        const string What = "el archivo del modelo";
        var target = Path.GetFullPath(targetFolder);
        var prefix = target.EndsWith(Path.DirectorySeparatorChar) ? target : target + Path.DirectorySeparatorChar;
        try
        {
            using var zip = ZipFile.OpenRead(zipPath);
            if (limits.CheckDeclared(zip, What) is { } refused) throw new ModelLoadException(refused);
            var plan = new List<(ZipArchiveEntry Entry, string Dest)>();
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/') || e.FullName.EndsWith('\\')) continue;
                if (!BundlePaths.TryNormalize(e.FullName, out var rel))
                    throw new ModelLoadException("el archivo del modelo contiene una ruta no permitida: " + e.FullName);
                var dest = Path.GetFullPath(Path.Combine(target, rel));
                if (!dest.StartsWith(prefix, StringComparison.Ordinal))
                    throw new ModelLoadException("el archivo del modelo contiene una ruta no permitida: " + e.FullName);
                plan.Add((e, dest));
            }

            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.CreateDirectory(target);
            long expanded = 0;
            try
            {
                foreach (var (entry, dest) in plan)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                    using var output = new FileStream(dest, FileMode.Create, FileAccess.Write);
                    limits.CopyEntry(entry, output, ref expanded, What);
                }
            }
            catch (ArchiveLimitException e)
            {
                Directory.Delete(target, recursive: true);
                throw new ModelLoadException(e.Message);
            }

            var models = plan.Select(p => p.Dest).Where(GltfModelReader.IsModelFile)
                .OrderBy(p => p.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
                .ThenBy(p => p.Count(c => c == Path.DirectorySeparatorChar))
                .ThenBy(p => p, StringComparer.Ordinal)
                .ToList();
            return models.Count > 0 ? models[0] : throw new ModelLoadException("el archivo no contiene ningún modelo glTF");
        }
        catch (InvalidDataException e)
        {
            throw new ModelLoadException("el archivo del modelo no es un zip válido: " + e.Message, e);
        }
    }
}
