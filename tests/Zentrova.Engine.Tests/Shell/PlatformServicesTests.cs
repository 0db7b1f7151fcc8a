/*
 * Tests the platform services as a whole, installed into a headless world whose data and pictures
 * folders lie in a temporary directory. One test sends a real request to a loopback server from
 * within a sequence, first offline and then online. The other quits through the shell and reads
 * preferences and log back from disk. The test framework creates a new instance for each test, so
 * folder, world and services aren't shared between them.
 */
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Shell;
using Zentrova.Engine.Storage;
using Zentrova.Engine.Tests.Net;
using PreferenceStore = Zentrova.Engine.Preferences.Preferences;

namespace Zentrova.Engine.Tests.Shell;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("zentrova-platform-");
    private readonly HeadlessPlayer _player = new();

    public PlatformServicesTests()
    {
        PlatformServices.Install(_player.World, new PlatformOptions
        {
            Paths = new DataPathsOptions
            {
                PersistentDataPath = Path.Combine(_root.FullName, "data"),
                PicturesPath = Path.Combine(_root.FullName, "Pictures"),
            },
            LogToConsole = false,
            UrlOpener = new RecordingUrlOpener(),
        });
    }

    /// <summary>
    /// Runs after each test and removes everything the services wrote, log and preferences
    /// included.
    /// </summary>
    public void Dispose() => _root.Delete(recursive: true);

    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public string? Answer;
        public string? Error;
        public int FramesWaited;

        protected override void Start() => StartSequence(Run());

        private IEnumerator<Wait?> Run()
        {
            // The using declaration keeps the request alive across the yields and disposes it when
            // the sequence ends, whether it runs to the end or is stopped.
            using var request = World.Services.Get<NetworkService>().PostForm(Url, ("canal", "123"));
            var operation = request.Send();
            // An operation that is already done when Send returns skips the loop, and the outcome
            // is then known in the same frame. Otherwise the count shows that the sequence really
            // had to wait.
            while (!operation.IsDone)
            {
                FramesWaited++;
                yield return operation;
            }
            if (request.IsNetworkError || request.IsHttpError) Error = request.Error;
            else Answer = request.Text;
        }
    }

    [Fact]
    public async Task A_step_sequence_yields_a_request_and_resumes_with_the_answer()
    {
        await using var server = new LoopbackHttpServer(r => r.Path == "/canal/idcanal"
            ? LoopbackHttpServer.Response.Ok("[{\"canal\":\"123\"}]")
            : null);
        var network = _player.World.Services.Get<NetworkService>();
        network.Offline = true;
        var offline = _player.World.CreateObject("Offline").AddComponent<Fetcher>();
        // Set before the step, because Start begins the request with whatever address is there by
        // then.
        offline.Url = server.Url("/canal/idcanal");
        // A single frame is enough: offline, the request fails without waiting for a network
        // answer.
        _player.Step();
        Assert.Equal(WebRequest.NoNetworkError, offline.Error);

        network.Offline = false;
        var ok = _player.World.CreateObject("JsonScript").AddComponent<Fetcher>();
        ok.Url = server.Url("/canal/idcanal");

        // The limit is in simulated seconds. The headless player holds its frames while input or
        // output is pending, so a slow answer doesn't use the limit up.
        Assert.True(_player.RunUntil(() => ok.Answer is not null || ok.Error is not null, 10));
        Assert.Equal("[{\"canal\":\"123\"}]", ok.Answer);
        Assert.True(ok.FramesWaited >= 1);
        Assert.Equal(0, _player.World.MainThread.PendingIo);
    }

    [Fact]
    public void Quit_from_the_shell_ends_the_world_and_saves_preferences()
    {
        var world = _player.World;
        var prefs = world.Services.Get<PreferenceStore>();
        var paths = world.Services.Get<DataPaths>();

        prefs.SetInt("Tutorial", 2);
        world.Log.Info("arranque");
        world.Services.Get<SystemShell>().Quit();

        Assert.True(world.QuitRequested);
        // A second store opened on the same file sees only what reached the disk, so this shows
        // that quitting saved the value without a Save call or another frame. The log line is read
        // back from its file for the same reason.
        Assert.Equal(2, new PreferenceStore(paths.PreferencesFile, world.Log).GetInt("Tutorial"));
        Assert.Contains("arranque", File.ReadAllText(Path.Combine(paths.LogFolder, "zentrova.log")));
    }
}
