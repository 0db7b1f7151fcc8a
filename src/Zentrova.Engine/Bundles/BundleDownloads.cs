namespace Zentrova.Engine.Bundles;

/// <summary>
/// Checks for downloaded bundle files, for <see cref="Net.WebRequest.Validate"/>: a download that does
/// not check out never replaces the cached copy.
/// </summary>
public static class BundleDownloads
{
    /// <summary>Null when the file is a readable manifest, else why not.</summary>
    public static string? CheckManifest(string path)
    {
        try
        {
            BundleManifest.Parse(File.ReadAllBytes(path));
            return null;
        }
        catch (Exception e) when (e is BundleException or IOException)
        {
            return e.Message;
        }
    }

    /// <summary>A check that a downloaded bundle is exactly what the manifest at <paramref name="manifestPath"/>
    /// describes (read when the download ends, so the manifest fetched just before counts).</summary>
    public static Func<string, string?> CheckAgainstManifest(string manifestPath) => path =>
    {
        try
        {
            var manifest = BundleManifest.Read(manifestPath);
            if (manifest.Size > 0 && new FileInfo(path).Length != manifest.Size)
                return $"el paquete ocupa {new FileInfo(path).Length} bytes y el manifiesto dice {manifest.Size}";
            manifest.Verify(File.ReadAllBytes(path));
            return null;
        }
        catch (Exception e) when (e is BundleException or IOException)
        {
            return e.Message;
        }
    };
}
