/*
 * Opens the window, builds the engine world around it, and runs the app until the window closes.
 * Run calls StartWindow, StartEngine and StartApp in that order, then loops on the player, which
 * calls PollWindow before a frame and Present to finish it. StartApp either starts the app at once
 * or leaves an embedded server starting in the background, and PollWindow checks each frame
 * whether it is ready. _appStartFrame marks the moment the app, or the screen standing in for it,
 * is up; the script, the card deck and the screenshot count wait for it. Dispose comes after Run
 * and releases what the start steps created.
 */
using System.Numerics;
using Microsoft.Extensions.Configuration;
using System.Globalization;
using Raylib_cs;
using Zentrova.App.Scenes;
using Zentrova.Engine.Objects;
using Zentrova.Server;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Ar;
using Zentrova.Engine.AR;
using Zentrova.Desktop.Audio;
using Zentrova.Desktop.Input;
using Zentrova.Desktop.Options;
using Zentrova.Desktop.Rendering;
using Zentrova.Desktop.Scripting;
using Zentrova.Desktop.Simulator;
using Zentrova.Desktop.Sharing;
using Zentrova.Desktop.Video;
using Zentrova.Desktop.WebView;
using Zentrova.Engine.WebView;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Logging;
using Zentrova.Engine.Net;
using Zentrova.Engine.Preferences;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Shell;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;
using Zentrova.Engine.Video;
using InputService = Zentrova.Engine.Input.Input;

namespace Zentrova.Desktop.Hosting;

/// <summary>
/// The desktop program: a window with the phone screen (and the simulator panel beside it), the
/// engine world with its platform backends, the embedded content server when none is configured, and
/// the app itself. One instance per run.
/// </summary>
public sealed class DesktopApp : ISimulatorControls, IDisposable
{
    /// <summary>
    /// Width in window pixels that the simulator panel adds on the right; the phone area is fitted
    /// into what remains.
    /// </summary>
    public const int PanelWidth = 320;

    private readonly DesktopOptions _options;
    /// <summary>
    /// With no steps no ScriptRunner is made and the real mouse and keyboard drive the phone
    /// throughout.
    /// </summary>
    private readonly IReadOnlyList<ScriptStep> _script;
    private readonly World _world;
    private readonly WindowInputQueue _window = new(new RaylibWindowDevice());
    private readonly RaylibInputBackend _input;
    private readonly FileLogSink? _fileLog;
    private readonly ShotSystem _shots;
    private FontSet? _fonts;
    private RenderSystem? _render;
    private RaylibAudioBackend? _audio;
    private ScriptRunner? _runner;
    private bool _panelVisible;
    /// <summary>
    /// Counted by the log's event, which may fire on other threads, hence Interlocked to write and
    /// Volatile to read.
    /// </summary>
    private int _errors;
    private EmbeddedServer? _server;
    /// <summary>
    /// Set while the embedded server starts and cleared when its outcome has been handled, so the
    /// outcome is acted on once.
    /// </summary>
    private Task<ContentServerEndpoints>? _serverStart;
    private IConfiguration? _configuration;
    /// <summary>
    /// Settings found out during the run, such as the server's ports. BuildConfiguration adds them
    /// last, so they win over files, environment and command line.
    /// </summary>
    private Dictionary<string, string?> _overrides = new();
    private (GameObject Root, Text Message)? _placeholder;
    /// <summary>
    /// Frame at which the app was started, null before that. It is also set when the server fails
    /// or the render check runs instead of the app.
    /// </summary>
    private long? _appStartFrame;
    private SimulatorPanel? _panel;

    public DesktopApp(DesktopOptions options, IReadOnlyList<ScriptStep> script)
    {
        _options = options;
        _script = script;
        _input = new RaylibInputBackend(_window);
        _panelVisible = options.ShowPanel;
        _world = new World();
        _world.Log.AddSink(new ConsoleLogSink());
        _world.Log.Logged += e => { if (e.Level == LogLevel.Error) Interlocked.Increment(ref _errors); };

        // A given data directory keeps the cache inside it: "data" gives "data/cache". Without
        // one, DataPaths picks its own defaults.
        var paths = options.DataDirectory is { } dir
            ? new DataPaths(new DataPathsOptions { PersistentDataPath = dir, TemporaryCachePath = Path.Combine(dir, "cache") })
            : new DataPaths();
        _world.Services.Register(paths);
        try
        {
            // An unwritable log folder only costs the file log: _fileLog stays null and the
            // console sink carries on.
            _fileLog = new FileLogSink(paths.LogFolder);
            _world.Log.AddSink(_fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"No se puede escribir el registro en {paths.LogFolder}: {e.Message}");
        }
        // The screenshot system counts frames from the app's start, not the window's: started at
        // frame 40, frame 100 counts as 60. Until then it sees 0, so time spent preparing the
        // server is not counted.
        _shots = new ShotSystem(options.Frames, options.Screenshot,
            () => _appStartFrame is { } start ? _world.Time.FrameCount - start : 0);
    }

    public World World => _world;

    /// <summary>Error lines written to the log during the run.</summary>
    public int ErrorCount => Volatile.Read(ref _errors);

    /// <summary>
    /// Returns 0 whenever the loop ends normally, even if errors were logged; ErrorCount tells the
    /// caller about those.
    /// </summary>
    public int Run()
    {
        // The window comes first because Raylib can load textures and shaders only once its
        // graphics context exists.
        StartWindow();
        StartEngine();
        StartApp();

        // The pause before each frame polls the window, so clicks between frames are kept.
        var player = new DesktopPlayer(_world, sleep: _window.Sleep)
        {
            PollWindow = PollWindow,
            Present = Present,
            ShouldClose = () => Raylib.WindowShouldClose(),
        };
        try
        {
            while (player.Tick()) { }
            // Pending shots are flushed while the world is still running, before Shutdown. An
            // exception in the loop skips this step but not the shutdown.
            _shots.Flush(_world);
        }
        finally
        {
            _world.Shutdown();
        }
        _world.Log.Info($"Zentrova terminado tras {_world.Time.FrameCount} fotogramas");
        return 0;
    }

    private void StartWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling on the window: the phone screen is drawn into its own target and only copied
        // to the window, where samples would cost a software renderer four times the work for nothing.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The configured width is the phone's alone: 400 with the panel shown opens a window of
        // 720.
        var width = _options.Width + (_panelVisible ? PanelWidth : 0);
        Raylib.InitWindow(width, _options.Height, "Zentrova");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No se pudo abrir la ventana (¿hay un servidor gráfico?).");
        // Esc is the phone's back button, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(200, 300);
        _world.Log.Info($"Ventana {width}x{_options.Height}, pantalla {_options.Width}x{_options.Height}");
    }

    private void StartEngine()
    {
        var world = _world;
        var screen = world.Services.GetOrAdd(() => new Zentrova.Engine.Input.Screen());
        screen.SetSize(_options.Width, _options.Height);
        world.Services.Register(new InputService(_input));
        var ui = UiModule.Install(world);

        var paths = world.Services.Get<DataPaths>();
        world.Services.GetOrAdd(() => new NetworkService(world.MainThread));
        world.Services.GetOrAdd(() => new Preferences(paths.PreferencesFile, world.Log, world.MainThread));
        world.Services.GetOrAdd(() => new SystemShell(world.Log, paths));

        _fonts = new FontSet(world.Log);
        ui.Canvases.Measurer = _fonts;

        // One audio backend serves both the engine's sounds and the video backend below, so it is
        // created before the latter.
        _audio = new RaylibAudioBackend(world.Log);
        world.Services.Register<IAudioBackend>(_audio);
        var soundTracks = world.Services.Register<IAudioTrackDecoder>(new FfmpegAudioTrackDecoder());
        world.Services.Register<IVideoBackend>(new OpenCvVideoBackend(VideoBackends.CacheFor(world), world.MainThread, _audio, soundTracks, world.Log));

        var feed = new SwitchableCameraFeed(OpenCameraFeed());
        // The same feed object goes to the services, the panel and the AR tracking, so all three
        // work on one camera. Dispose finds it again through this registration.
        world.Services.Register<ICameraFeed>(feed);
        _panel = new SimulatorPanel(world, _fonts, feed, _options.Camera.FilePath, _window);
        // Tracking runs on the vision backend over the same feed; cameras with an AR camera show it.
        ArSession.Start(world, new VisionArBackend(feed));
        world.AddSystem(new ArCameraSystem());

        _render = new RenderSystem(world, _fonts);
        world.AddSystem(_render);
        // The in-app web view: Chromium windows over the phone screen, in screenshots too.
        var webViews = new ChromiumWebViewBackend(world, () => _webPlacement, () => _configuration?["WebView:Browser"]);
        world.Services.Register<IWebViewBackend>(webViews);
        world.AddSystem(webViews);
        // The web views end with the world's Quitting event; this class's Dispose does not touch
        // them.
        world.Quitting += webViews.Dispose;
        // The size is passed as a function because PollWindow sets the screen size again each
        // frame.
        world.Services.Register<IScreenCaptureBackend>(new WebViewScreenCapture(_render, webViews, () => (screen.Width, screen.Height)));
        world.Services.Register<IPictureHandover>(new ClipboardPictureHandover(world.Log));
        world.AddSystem(_shots);
        if (_script.Count > 0)
        {
            // The last argument tells the runner whether the app has started, so steps need not
            // run against the placeholder screen.
            _runner = new ScriptRunner(_script, _input, this, () => _appStartFrame.HasValue);
            world.AddSystem(_runner);
        }
    }

    /// <summary>The camera the --camera option names; the virtual desk when that one cannot be opened.</summary>
    private const string NoiseSetting = "Camera:NoiseSigma";

    /// <summary>
    /// Turns the camera options into the text CameraFeeds.Open takes and opens it. Any failure
    /// except running out of memory ends in a virtual camera with a warning, so the caller always
    /// gets a feed.
    /// </summary>
    private ICameraFeed OpenCameraFeed()
    {
        // Webcam index 1 gives "webcam:1", followed by the size suffix.
        var option = _options.Camera.Kind switch
        {
            CameraSourceKind.Webcam => $"webcam:{_options.Camera.WebcamIndex}",
            CameraSourceKind.File => "file:" + _options.Camera.FilePath,
            _ => "virtual",
        } + _options.Camera.SizeSuffixText;
        // The noise setting is read inside the try because GetValue throws on text that is not a
        // number; that case also falls back to the virtual camera.
        try
        {
            // "Camera:NoiseSigma" gives the virtual desk a sensor's noise (grey levels), as a webcam has: no two
            // frames are then the same, and every one is tracked and shown anew.
            var noise = BuildConfiguration().GetValue<double?>(NoiseSetting) ?? 0;
            // NaN needs its own test, since it compares false with both limits. A value of 70 is
            // reported and replaced by 0, while 64 is still accepted.
            if (noise is < 0 or > 64 || double.IsNaN(noise))
            {
                _world.Log.Warning($"{NoiseSetting} {noise} está fuera de 0 a 64; la cámara virtual no lleva ruido.");
                noise = 0;
            }
            var feed = CameraFeeds.Open(option, noise > 0 ? new DeskOptions { NoiseSigma = noise } : null);
            _world.Log.Info($"Cámara: {feed.Name}{(noise > 0 ? $" (ruido {noise.ToString(CultureInfo.InvariantCulture)})" : "")}");
            return feed;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _world.Log.Warning($"No se pudo abrir la cámara {option}: {e.Message}; se usa la cámara virtual.");
            return new VirtualCameraFeed();
        }
    }

    /// <summary>
    /// Takes one of three ways: the render check scene, the app against the server given by URL, or
    /// the embedded server. Only the last returns before its content is ready, with a placeholder
    /// on screen.
    /// </summary>
    private void StartApp()
    {
        if (_options.RenderCheckVideo is { } video)
        {
            RenderCheckScene.Build(_world, video);
            // No app starts on this path, but setting the frame lets the screenshot count and the
            // script proceed.
            _appStartFrame = _world.Time.FrameCount;
            return;
        }
        if (_options.ServerUrl is { } url)
        {
            // A URL without a port yields its scheme's default, 80 for http. Only host and files
            // port come from the URL; the channel and quiz ports keep their configured values.
            var uri = new Uri(url);
            _overrides["Server:Host"] = uri.Host;
            _overrides["Server:FilesPort"] = uri.Port.ToString(CultureInfo.InvariantCulture);
            StartAppNow();
            return;
        }
        _placeholder = PlaceholderScreen.Build(_world, "Zentrova", "Preparando el servidor de contenidos…");
        var paths = _world.Services.Get<DataPaths>();
        // Read before the server's final ports are known; StartAppNow builds the configuration
        // again once they are.
        var settings = BuildConfiguration().GetSection("EmbeddedServer");
        _server = new EmbeddedServer(Path.Combine(paths.PersistentDataPath, "server"), _world.Log,
            Port(settings, "ChannelPort", 3101), Port(settings, "QuizPort", 3102), Port(settings, "FilesPort", 80));
        // Progress is raised on a worker thread, so the message is posted to the main thread,
        // where the scene's objects are changed.
        _server.Progress += message => _world.MainThread.Post(() => ShowMessage(message));
        // Not awaited, so the window keeps drawing; WatchServerStart picks up the result.
        _serverStart = _server.StartAsync();
    }

    /// <summary>
    /// Reads a port from 0 to 65535. Blank text gives the fallback silently; anything else that
    /// does not fit, such as "-1", "80a" or "65536", gives it with a warning. NumberStyles.None
    /// admits digits only, which rules out signs and spaces.
    /// </summary>
    private int Port(IConfigurationSection section, string key, int fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535) return port;
        _world.Log.Warning($"EmbeddedServer:{key} no es un puerto: \"{text}\"; se usa {fallback}");
        return fallback;
    }

    /// <summary>Once the embedded server listens, its address goes into the settings and the app starts.</summary>
    private void WatchServerStart()
    {
        if (_serverStart is not { IsCompleted: true } task) return;
        // Cleared before the outcome is handled, so the next frame does not start the app a second
        // time.
        _serverStart = null;
        if (task.IsCompletedSuccessfully)
        {
            // The task has already completed, so Result does not block the frame.
            var e = task.Result;
            _overrides["Server:Host"] = e.Host;
            _overrides["Server:ChannelPort"] = e.ChannelPort.ToString(CultureInfo.InvariantCulture);
            _overrides["Server:QuizPort"] = e.QuizPort.ToString(CultureInfo.InvariantCulture);
            _overrides["Server:FilesPort"] = e.FilesPort.ToString(CultureInfo.InvariantCulture);
            _overrides["Lottery:AccessKey"] = e.LotteryAccessKey;
            _world.Log.Info($"Servidor de contenidos integrado: {e}");
            StartAppNow();
            return;
        }
        // A cancelled task carries no exception, hence the fallback word.
        var why = task.Exception?.GetBaseException().Message ?? "cancelado";
        _world.Log.Error($"No se pudo iniciar el servidor de contenidos integrado: {why}");
        // The reason is in the log (often the system's own words); the window says what to do, in Spanish.
        ShowMessage(EmbeddedServer.NoArrancaAviso);
        // The app will not start, but the frame is set so the screenshot count and the script do
        // not wait for it forever.
        _appStartFrame = _world.Time.FrameCount;
    }

    /// <summary>The simulated device position from Location:Latitude and Location:Longitude; none when either is missing or out of range.</summary>
    private (double, double)? Ubicacion(IConfiguration configuration)
    {
        // Both values blank means no position was wanted, so there is no warning. One missing,
        // unreadable or out of range, such as latitude 91, is reported and leaves the location
        // off.
        var s = configuration.GetSection("Location");
        if (string.IsNullOrWhiteSpace(s["Latitude"]) && string.IsNullOrWhiteSpace(s["Longitude"])) return null;
        if (double.TryParse(s["Latitude"], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var lat) &&
            double.TryParse(s["Longitude"], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var lon) &&
            lat is >= -90 and <= 90 && lon is >= -180 and <= 180)
            return (lat, lon);
        _world.Log.Warning($"Ubicación simulada no válida (Location:Latitude \"{s["Latitude"]}\", Location:Longitude \"{s["Longitude"]}\"); la ubicación queda apagada");
        return null;
    }

    /// <summary>
    /// Needs the server's entries in _overrides first, because the configuration built here is the
    /// one the app receives.
    /// </summary>
    private void StartAppNow()
    {
        _configuration = BuildConfiguration();
        _world.Services.Register(_configuration);
        _input.Location = Ubicacion(_configuration);
        if (_placeholder is { } p) _world.Destroy(p.Root);
        // Once this is null, progress messages still queued for the main thread find no
        // placeholder and do nothing.
        _placeholder = null;
        _appStartFrame = _world.Time.FrameCount;
        try
        {
            AppStartup.Start(_world, _configuration);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or IOException)
        {
            // A failed start does not end the program: the window stays open with the reason on a
            // new placeholder.
            _world.Log.Error($"La aplicación no pudo arrancar: {e.Message}");
            _placeholder = PlaceholderScreen.Build(_world, "Zentrova", "La aplicación no pudo arrancar:\n" + e.Message);
        }
    }

    private void ShowMessage(string message)
    {
        if (_placeholder is { } p && !p.Message.IsDestroyed) p.Message.Content = message;
    }

    /// <summary>
    /// Later sources win: the file beside the program, the file in the working folder, environment,
    /// command line, then _overrides. A files port set in the environment thus gives way to the one
    /// the embedded server really bound.
    /// </summary>
    private IConfiguration BuildConfiguration()
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables("ZENTROVA__")
            .AddCommandLine(_options.ConfigurationArguments.ToArray());
        _overrides["Camera:Source"] = _options.Camera.ToString();
        // The values are copied when the configuration is built, so later changes to _overrides
        // need a new build.
        builder.AddInMemoryCollection(_overrides);
        return builder.Build();
    }

    /// <summary>
    /// The vertical sync state last applied, 0 or 1. It starts at 0, matching a window opened
    /// without the flag.
    /// </summary>
    private int _vsync;
    /// <summary>
    /// Recomputed by PollWindow each frame and read by the web view backend through a function, so
    /// the web views follow the window.
    /// </summary>
    private WebViewPlacement _webPlacement;

    /// <summary>
    /// Runs before each frame: input first, then the server check, then the layout that drawing and
    /// touch will use.
    /// </summary>
    private void PollWindow()
    {
        _window.BeginFrame();
        WatchServerStart();
        // Vertical sync follows what the app asks for (off by default; the player paces the frames).
        var vsync = _world.Time.VSyncCount > 0 ? 1 : 0;
        // The window state is changed only when the wish changes, not on each frame.
        if (vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        // Called on each frame after the start, so LoadDeck must put up with repeated calls.
        if (_appStartFrame.HasValue) _panel?.LoadDeck();
        _panel?.HandleKeys(Raylib.GetFrameTime());
        if (_panelVisible) _panel?.HandleMouse(PanelRect());
        if (_window.KeyPressed(KeyboardKey.F1)) TogglePanel();
        // The shape comes from the configured phone size, not the window, so resizing scales the
        // phone without distorting it.
        var aspect = (float)_options.Width / _options.Height;
        var area = PhoneArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _panelVisible ? PanelWidth : 0, aspect);
        // Input and renderer get the same area; if they differed, touches would land beside what
        // is drawn.
        _input.Area = area;
        if (_render is not null) _render.Area = area;
        var ventana = Raylib.GetWindowPosition();
        // Web views are placed in desktop coordinates: a window at x 100 with the phone area at 20
        // puts them at 120.
        _webPlacement = new WebViewPlacement((int)ventana.X + (int)MathF.Round(area.X), (int)ventana.Y + (int)MathF.Round(area.Y),
            (int)MathF.Round(area.Width), (int)MathF.Round(area.Height), area.ScreenWidth, area.ScreenHeight);
        // Real devices stay off while a script runs, so a stray mouse move cannot disturb its
        // steps.
        _input.DevicesEnabled = _runner is null || _runner.Finished;
        _world.Services.Get<Zentrova.Engine.Input.Screen>().SetSize(area.ScreenWidth, area.ScreenHeight);
    }

    private void TogglePanel()
    {
        _panelVisible = !_panelVisible;
        // The window grows or shrinks by the panel's width, 720 to 400 for example, so the phone
        // keeps its size. The 200 below matches the minimum set in StartWindow.
        var w = Raylib.GetScreenWidth() + (_panelVisible ? PanelWidth : -PanelWidth);
        Raylib.SetWindowSize(Math.Max(200, w), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Finishes the frame. When the renderer has one open, this adds the panel and lets the
    /// renderer end it; otherwise it opens and closes its own, so begin and end stay paired.
    /// </summary>
    private void Present()
    {
        // The render phase drew the phone screen into the window's back buffer; the panel goes beside it.
        if (_render is not { Drawing: true })
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(18, 20, 26, 255));
        }
        if (_shaderCheck && _render is { Drawing: true } checking)
        {
            // Cleared first so that one request gives one check; a request made while nothing is
            // drawn waits for a frame that is.
            _shaderCheck = false;
            _world.Log.Info(checking.CheckShaderVariants().ToLogLine());
        }
        if (_panelVisible) _panel?.Draw(PanelRect());
        if (_render is { Drawing: true } r) r.EndFrame();
        else Raylib.EndDrawing();
        _window.AfterPresent();
    }

    /// <summary>
    /// The strip at the window's right edge: in a window 720 wide it starts at x 400.
    /// </summary>
    private Rectangle PanelRect() => new(Raylib.GetScreenWidth() - PanelWidth, 0, PanelWidth, Raylib.GetScreenHeight());

    public CardPlacement PlaceCard(int number, out string? reason)
    {
        if (_panel is null)
        {
            reason = "la cámara aún no está abierta";
            return CardPlacement.NotReady;
        }
        return _panel.PlaceCard(number, out reason);
    }

    public void RollCard(double degrees) => _panel?.RollCard(degrees);

    public void TiltCard(double degrees) => _panel?.TiltCard(degrees);

    public void MoveCard(double rightMeters, double downMeters) => _panel?.MoveCard(rightMeters, downMeters);

    public bool PlaceCardPicture(string path, out string? reason)
    {
        // Stands only when there is no panel; otherwise the panel's call overwrites it.
        reason = "no hay panel del simulador";
        return _panel?.PlaceCardPicture(path, out reason) ?? false;
    }

    public void SetOffline(bool offline) => _world.Services.Get<NetworkService>().Offline = offline;

    public void RequestShot(string path) => _shots.Request(path);

    private bool _shaderCheck;

    /// <summary>
    /// Only sets a flag, because the check needs an open drawing frame; Present runs it and logs
    /// the result.
    /// </summary>
    public void RequestShaderCheck() => _shaderCheck = true;

    /// <summary>
    /// Tolerates a start that broke off midway, since what was never created is null.
    /// </summary>
    public void Dispose()
    {
        _panel?.Dispose();
        _render?.Dispose();
        _fonts?.Dispose();
        _audio?.Dispose();
        // Closed after the renderer and fonts, whose graphics resources need the window's context
        // to be released.
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        if (_server is not null)
        {
            try
            {
                // Blocks for at most ten seconds; on a timeout Wait returns false without throwing
                // and closing goes on.
                _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            }
            catch (AggregateException e)
            {
                _world.Log.Warning($"El servidor integrado no se cerró limpiamente: {e.GetBaseException().Message}");
            }
        }
        if (_world.Services.TryGet<ICameraFeed>(out var camera)) camera.Dispose();
        // Last, so that a warning from the server's shutdown still reaches the file.
        _fileLog?.Dispose();
    }
}
