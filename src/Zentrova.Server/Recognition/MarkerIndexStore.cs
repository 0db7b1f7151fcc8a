using Zentrova.Vision.Recognition;

namespace Zentrova.Server.Recognition;

/// <summary>Where the recognition service keeps its marker index between runs.</summary>
public interface IMarkerIndexStore
{
    /// <summary>A short name for log lines (a file path, a database table).</summary>
    string Describe { get; }

    /// <summary>
    /// The saved index, or null when none was saved yet. Throws <see cref="InvalidDataException"/> when
    /// what is stored is damaged or of another version.
    /// </summary>
    MarkerIndex? Load(MarkerIndexSettings? settings);

    void Save(MarkerIndex index);

    /// <summary>Moves a stored index that could not be read out of the way; returns where it went.</summary>
    string SetAside(string why);

    /// <summary>The format version of what is stored, or null when there is none or it is not an index.</summary>
    int? StoredVersion();
}

/// <summary>The index in one file (markers.idx beside the database), written atomically and checked by its SHA-256 trailer.</summary>
public sealed class MarkerIndexFile(string path) : IMarkerIndexStore
{
    public string Path { get; } = path;

    public string Describe => Path;

    public MarkerIndex? Load(MarkerIndexSettings? settings) => File.Exists(Path) ? MarkerIndex.Load(Path, settings) : null;

    public void Save(MarkerIndex index) => index.Save(Path);

    public int? StoredVersion() => File.Exists(Path) ? MarkerIndex.ReadVersion(Path) : null;

    public string SetAside(string why)
    {
        var aside = Path + "." + why + "-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        File.Move(Path, aside, overwrite: true);
        return aside;
    }
}
