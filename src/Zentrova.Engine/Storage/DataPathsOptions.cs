namespace Zentrova.Engine.Storage;

/// <summary>Folder overrides (command line `--data DIR`, settings, tests). Null means the platform default.</summary>
public sealed class DataPathsOptions
{
    public string? PersistentDataPath { get; set; }

    public string? StreamingAssetsPath { get; set; }

    public string? TemporaryCachePath { get; set; }

    public string? PicturesPath { get; set; }
}
