namespace Zentrova.Engine.Bundles;

/// <summary>Entry names inside bundles and model archives: forward slashes, relative, no "." or ".."
/// segments, so a name can never point outside its archive or folder.</summary>
public static class BundlePaths
{
    public static bool TryNormalize(string? name, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(name)) return false;
        var n = name.Replace('\\', '/');
        if (n.StartsWith('/') || n.Contains(':') || n.Contains('\0')) return false;
        var parts = n.Split('/');
        foreach (var p in parts)
            if (p is "." or "..") return false;
        normalized = string.Join('/', parts.Where(p => p.Length > 0));
        return normalized.Length > 0;
    }

    public static string Normalize(string name) =>
        TryNormalize(name, out var n) ? n : throw new BundleException("nombre de archivo no permitido en el paquete: " + name);
}
