using Microsoft.Extensions.Configuration;
using OpenCvSharp;
using Zentrova.App.Content;
using Zentrova.App.Scan;
using Zentrova.App.Scenes;
using Zentrova.Engine.AR;
using Zentrova.Engine.Logging;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Preferences;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Shell;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Qr;

namespace Zentrova.App.Testing;

/// <summary>
/// Runs the app's main scene headless against a given content server and data folder, with the
/// virtual desk camera showing a given picture. Steps frames, presses controls by name and reads the
/// log; the app's own tests use it, and so can any check of the app from outside.
/// </summary>
public sealed class AppHarness : IDisposable
{
    private readonly VirtualCameraFeed _feed;
    private readonly NetworkService _network;
    private readonly Preferences _preferences;
    private readonly RecordingUrlOpener _urls = new();

    private AppHarness(AppHarnessOptions options)
    {
        Options = options;
        Player = new HeadlessPlayer();
        var world = Player.World;

        var paths = new DataPaths(new DataPathsOptions
        {
            PersistentDataPath = options.DataFolder,
            StreamingAssetsPath = Path.Combine(options.DataFolder, "StreamingAssets"),
            TemporaryCachePath = Path.Combine(options.DataFolder, "tmp"),
            PicturesPath = Path.Combine(options.DataFolder, "Pictures"),
        });
        world.Services.Register(paths);
        _preferences = world.Services.Register(new Preferences(paths.PreferencesFile, world.Log));
        _network = world.Services.Register(new NetworkService(world.MainThread));
        world.Services.Register<IQrDecoder>(new QrDecoder());
        world.Services.GetOrAdd(() => new SystemShell(world.Log, paths, _urls));
        var ui = UiModule.Install(world);
        ui.Screen.SetSize(options.ScreenWidth, options.ScreenHeight);

        _feed = new VirtualCameraFeed(null, new DeskOptions { Width = options.ScreenWidth, Height = options.ScreenHeight });
        if (options.Card is null) _feed.Pose = null;
        else
        {
            SetCardPicture(options.Card);
            _feed.Pose = options.CardPose;
        }

        var settings = new Dictionary<string, string?>
        {
            ["Server:Host"] = options.ServerHost,
            ["Server:ChannelPort"] = options.ChannelPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Server:QuizPort"] = options.QuizPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Server:FilesPort"] = options.FilesPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // Each run starts on a fresh data folder; a test of the first-run tutorial turns it back on.
            ["Tutorial:Mostrar"] = "false",
        };
        foreach (var (k, v) in options.Settings) settings[k] = v;
        Configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();

        AppStartup.Start(world, Configuration);
        AttachCameraFeed();
    }

    public static AppHarness Start(AppHarnessOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(options.DataFolder);
        return new AppHarness(options);
    }

    public AppHarnessOptions Options { get; }
    public IConfiguration Configuration { get; }
    public HeadlessPlayer Player { get; }
    public World World => Player.World;
    public EngineLog Log => World.Log;
    public Preferences Preferences => _preferences;
    public NetworkService Network => _network;

    /// <summary>Addresses the app handed to the system (browser, dialer), in order; nothing is really opened.</summary>
    public IReadOnlyList<string> OpenedUrls => _urls.Opened;

    /// <summary>The virtual desk camera; move the card with <see cref="VirtualCameraFeed.Pose"/>.</summary>
    public VirtualCameraFeed Camera => _feed;

    public UploadScan Scanner => World.FindObjectOfType<UploadScan>(true) ?? throw new InvalidOperationException("no scanner in the scene");
    public JsonScript Dispatcher => World.FindObjectOfType<JsonScript>(true) ?? throw new InvalidOperationException("no dispatcher in the scene");

    /// <summary>False lets simulated time run ahead of pending requests (for time-outs).</summary>
    public bool WaitForIo
    {
        get => Player.WaitForIo;
        set => Player.WaitForIo = value;
    }

    public void Step(int frames = 1) => Player.Step(frames);

    public void RunFor(float seconds) => Player.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, float limitSeconds = 20f) => Player.RunUntil(condition, limitSeconds);

    /// <summary>Runs until a log line contains <paramref name="text"/>; returns whether one did.</summary>
    public bool RunUntilLog(string text, float limitSeconds = 20f) => Player.RunUntil(() => LogContains(text), limitSeconds);

    public bool LogContains(string text) => Log.Tail.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public IReadOnlyList<string> LogLines(string containing = "") =>
        Log.Tail.Where(e => e.Message.Contains(containing, StringComparison.Ordinal)).Select(e => e.Message).ToList();

    public int CountLog(string text) => Log.Tail.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>An active object by name.</summary>
    public GameObject? Find(string name) => World.Find(name);

    /// <summary>Presses the button on the active object <paramref name="name"/>.</summary>
    public void Press(string name)
    {
        var go = World.Find(name) ?? throw new InvalidOperationException($"no active object named '{name}'");
        var button = go.GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' has no button");
        button.Press();
    }

    /// <summary>Puts a picture (image file bytes) on the card and lays it on the desk.</summary>
    public void ShowCard(byte[] picture, CardPose? pose = null)
    {
        SetCardPicture(picture);
        _feed.Pose = pose ?? Options.CardPose;
        RefreshCamera();
    }

    /// <summary>Puts a QR code holding <paramref name="text"/> on the card and lays it on the desk.</summary>
    public void ShowQrCode(string text, CardPose? pose = null)
    {
        using var qr = QrCodes.Create(text, 480);
        _feed.SetCard(qr);
        _feed.Pose = pose ?? Options.CardPose;
        RefreshCamera();
    }

    /// <summary>Takes the card off the desk.</summary>
    public void ClearDesk()
    {
        _feed.Pose = null;
        RefreshCamera();
    }

    public void SetOffline(bool offline) => _network.Offline = offline;

    private void SetCardPicture(byte[] picture)
    {
        using var mat = Cv2.ImDecode(picture, ImreadModes.Color);
        if (mat.Empty()) throw new ArgumentException("the card picture cannot be decoded", nameof(picture));
        _feed.SetCard(mat);
    }

    private void RefreshCamera() => World.FindObjectOfType<FondoCamaraVirtual>(true)?.Refrescar();

    private void AttachCameraFeed()
    {
        // The AR camera is off on the home menu, so it is looked for among inactive objects too.
        var camara = World.FindObjectsOfType<Zentrova.Engine.Rendering.Camera>(true).FirstOrDefault(c => c.GameObject.Name == "ARCamera")?.GameObject
                     ?? throw new InvalidOperationException("the main scene has no ARCamera");
        var fondo = camara.GetComponent<FondoCamaraVirtual>() ?? camara.AddComponent<FondoCamaraVirtual>();
        fondo.Feed = _feed;
    }

    public void Dispose()
    {
        World.Shutdown();
        _preferences.Save();
        _preferences.Dispose();
        _network.Dispose();
        _feed.Dispose();
    }
}
