namespace Zentrova.App.Cache;

/// <summary>
/// Every path of the on-device cache below the persistent data folder. All writers and readers build
/// their paths here, so the tree has one definition. Ids and page names come from the server and from
/// marker names; they are checked before they become part of a path.
/// </summary>
public sealed class CacheTree
{
    public CacheTree(string dirPath) => DirPath = dirPath.TrimEnd('/', '\\');

    public string DirPath { get; }

    public string Root => DirPath + "/allcachefiles/";
    public string Canales => Root + "canales/";
    public string IconsFolder => Canales + "icons/";
    public string FilesFolder => Canales + "files/";
    public string BooksFolder => FilesFolder + "books/";
    public string FichaTecnicaFolder => Canales + "fichatecnica/";
    public string VideoFolder => Canales + "video/";
    public string RevistaDataFolder => Canales + "revistadata/";
    public string FilestreamFolder => Canales + "filestream/";
    /// <summary>Where the on-the-fly targets keep their tracker data.</summary>
    public string TargetOnTheFly => DirPath + "/TargetOnTheFly";

    // Icons: "zentrova_<id>" is the icon name the loader uses; the folder and the file share it.
    public string IconFolder(string iconName) => IconsFolder + Safe(iconName) + "/";
    public string IconFile(string iconName) => IconFolder(iconName) + Safe(iconName) + ".jpg";
    public string ChannelIconFile(string id) => IconFile("zentrova_" + Safe(id));

    public string TrackersFolder => Canales + "trackers/";
    public string TrackerFolder(string id) => TrackersFolder + Safe(id) + "/";
    public string TrackerImage(string id) => TrackerFolder(id) + Safe(id) + ".jpg";

    public string ChannelFilesFolder(string id) => FilesFolder + Safe(id) + "/";
    public string ChannelBundle(string id) => ChannelFilesFolder(id) + "zentrova_" + Safe(id);
    public string ChannelManifest(string id) => ChannelBundle(id) + ".manifest";
    /// <summary>360 images: suffix is "_mini", "_1024", "_2048" or "_4096".</summary>
    public string Image360(string id, string suffix) => ChannelFilesFolder(id) + Safe(id) + Safe(suffix) + ".jpg";

    public string StreamingFolder(string root) => BooksFolder + Safe(root) + "/";
    public string PageBundle(string root, int n) => StreamingFolder(root) + "zentrova_" + Safe(root) + "_" + n;
    public string PageManifest(string root, int n) => PageBundle(root, n) + ".manifest";
    public string StreamingOwnBundle(string root) => StreamingFolder(root) + "zentrova_" + Safe(root);
    public string StreamingOwnManifest(string root) => StreamingOwnBundle(root) + ".manifest";

    public string FichaTecnicaFolderOf(string id) => FichaTecnicaFolder + Safe(id) + "/";
    public string FichaTecnica(string id) => FichaTecnicaFolderOf(id) + Safe(id) + ".txt";
    public string VideoRecord(int canalId, string canal) => VideoFolder + canalId + "/" + Safe(canal) + ".txt";
    public string RevistaData(string id) => RevistaDataFolder + Safe(id) + ".txt";
    public string CartaData(string id) => FilestreamFolder + Safe(id) + ".txt";
    public string CartaItemImage(string id, int n) => FilestreamFolder + Safe(id) + "/" + n + ".png";

    /// <summary>The paths a channel deletion visits, in its order; folders end in "/".</summary>
    public IReadOnlyList<string> DeletionPaths(string id) =>
    [
        FichaTecnica(id),
        FichaTecnicaFolderOf(id),
        ChannelBundle(id),
        ChannelManifest(id),
        StreamingFolder(id),
        ChannelFilesFolder(id),
        ChannelIconFile(id),
        IconFolder("zentrova_" + Safe(id)),
        TrackerFolder(id) + "ZentrovaOfflineData.xml",
        TrackerFolder(id) + "ZentrovaOfflineData.dat",
        TrackerFolder(id),
    ];

    /// <summary>True for text that can stand as one path segment: letters, digits, '_', '-' and
    /// inner dots, never "." or "..".</summary>
    public static bool IsSafeFragment(string? s)
    {
        if (string.IsNullOrEmpty(s) || s is "." or ".." || s.Length > 200) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }

    public static string Safe(string s) =>
        IsSafeFragment(s) ? s : throw new ArgumentException($"«{s}» no es un nombre válido para la caché");
}
