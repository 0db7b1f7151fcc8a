using Zentrova.Engine.Logging;
using Zentrova.Engine.Logging.Sinks;
using Zentrova.Engine.Net;
using Zentrova.Engine.Resources;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Storage;
using PreferenceStore = Zentrova.Engine.Preferences.Preferences;

namespace Zentrova.Engine.Shell;

/// <summary>
/// Registers the platform services in a world: data folders, log sinks (console and a rolling file in
/// the data folder), preferences, the HTTP client, resources and the system shell. Preferences are
/// saved and the log file closed when the world quits.
/// </summary>
public static class PlatformServices
{
    public static void Install(World world, PlatformOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new PlatformOptions();
        var services = world.Services;

        var paths = services.Register(new DataPaths(options.Paths));
        if (options.LogToConsole) world.Log.AddSink(new ConsoleLogSink());
        RollingFileLogSink? file = null;
        if (options.LogToFile) world.Log.AddSink(file = new RollingFileLogSink(paths.LogFolder));

        var preferences = services.Register(new PreferenceStore(paths.PreferencesFile, world.Log, world.MainThread));
        services.Register(new NetworkService(world.MainThread, options.Network));
        services.Register(new ResourceRegistry());
        var shell = services.Register(new SystemShell(world.Log, paths, options.UrlOpener));
        shell.QuitRequested += world.RequestQuit;

        world.Quitting += () =>
        {
            preferences.Save();
            if (file is null) return;
            world.Log.RemoveSink(file);
            file.Dispose();
        };
    }
}
