/*
 * Resolves the app's folders once, in the constructor, taking each from the options when given and
 * otherwise from environment variables, user folders or the program's directory. Paths are made
 * absolute there and stay fixed for the object's life; the preferences file and log folder derive
 * from the persistent folder. Only that folder is created here, so code writing to another one
 * must create it first.
 */
namespace Zentrova.Engine.Storage;

/// <summary>
/// Where the app keeps its data. <see cref="PersistentDataPath"/> is the app's own writable folder
/// (cache tree, preferences, logs, screenshots); <see cref="StreamingAssetsPath"/> is the read-only
/// content shipped beside the program. Paths carry no trailing separator, so "dir + \"/file\"" works.
/// </summary>
public sealed class DataPaths
{
    public const string AppFolderName = "Zentrova";

    public DataPaths(DataPathsOptions? options = null)
    {
        options ??= new DataPathsOptions();
        PersistentDataPath = Normalise(options.PersistentDataPath ?? DefaultPersistentDataPath());
        StreamingAssetsPath = Normalise(options.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        TemporaryCachePath = Normalise(options.TemporaryCachePath ?? DefaultCachePath());
        // The app's sub-folder is added only to the default; a path from the options is used as
        // given.
        PicturesPath = Normalise(options.PicturesPath ?? Path.Combine(DefaultPicturesFolder(), AppFolderName));
        Directory.CreateDirectory(PersistentDataPath);
    }

    /// <summary>Convenience for tests and tools: everything under one root folder.</summary>
    public static DataPaths UnderRoot(string root) => new(new DataPathsOptions
    {
        PersistentDataPath = Path.Combine(root, "data"),
        StreamingAssetsPath = Path.Combine(root, "StreamingAssets"),
        TemporaryCachePath = Path.Combine(root, "cache"),
        PicturesPath = Path.Combine(root, "Pictures"),
    });

    public string PersistentDataPath { get; }

    public string StreamingAssetsPath { get; }

    public string TemporaryCachePath { get; }

    /// <summary>Where shared pictures are saved (the user's pictures folder, in a Zentrova sub-folder).</summary>
    public string PicturesPath { get; }

    public string PreferencesFile => Path.Combine(PersistentDataPath, "preferences.json");

    public string LogFolder => Path.Combine(PersistentDataPath, "logs");

    /// <summary>$XDG_DATA_HOME/Zentrova, else ~/.local/share/Zentrova (the platform's local app data elsewhere).</summary>
    public static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is ignored, since it would make the data location depend on the working
        // directory.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        return Path.Combine(Home(), ".local", "share", AppFolderName);
    }

    private static string DefaultCachePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        return Path.Combine(Home(), ".cache", AppFolderName);
    }

    // XDG_PICTURES_DIR from the environment or ~/.config/user-dirs.dirs, else ~/Pictures.
    private static string DefaultPicturesFolder()
    {
        var fromEnv = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv) && Path.IsPathRooted(fromEnv)) return fromEnv;
        try
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            // A blank XDG_CONFIG_HOME counts as unset and gives ~/.config.
            var dirs = Path.Combine(string.IsNullOrWhiteSpace(config) ? Path.Combine(Home(), ".config") : config, "user-dirs.dirs");
            if (File.Exists(dirs))
            {
                foreach (var line in File.ReadLines(dirs))
                {
                    var trimmed = line.Trim();
                    if (!trimmed.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    // With home /home/u, the line XDG_PICTURES_DIR="$HOME/Images" loses its quotes
                    // and becomes /home/u/Images. Commented-out lines already failed the prefix
                    // test.
                    var value = trimmed["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", Home());
                    if (Path.IsPathRooted(value)) return value;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        // Reached when neither the variable nor the file gave a rooted path, or the file could not
        // be read.
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(pictures) ? Path.Combine(Home(), "Pictures") : pictures;
    }

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The temp folder stands in when no profile folder is known, so the paths built on it stay
        // rooted.
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    /// <summary>
    /// GetFullPath resolves a relative path against the working directory: "data/" under /srv/app
    /// becomes /srv/app/data. A bare root such as "/" keeps its separator.
    /// </summary>
    private static string Normalise(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
