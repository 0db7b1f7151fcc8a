/*
 * Exercises loading, unloading and activating scenes through a headless player's world. The
 * constructor registers three scenes whose builders create named objects, and the tests find those
 * objects again by name to see which scenes are alive. Some of the objects carry recorders whose
 * lines end up in a shared journal, and a second list collects the load events. Plain loads take
 * effect at once when asked between frames, while asynchronous loads and unloads need a further
 * step of the player.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Tests.Objects;

namespace Zentrova.Engine.Tests.Scenes;

public class SceneManagerTests
{
    private readonly HeadlessPlayer _player = new();
    private readonly List<string> _journal = [];
    private readonly List<(string Scene, LoadSceneMode Mode)> _loadedEvents = [];

    public SceneManagerTests()
    {
        // The list is registered under its static type, List<string>, and this is the only way
        // components in the world can reach it. It has to happen before a scene is loaded, since
        // the builders add recorders.
        World.Services.Register(_journal);
        Scenes.Register("Main", 0, scene =>
        {
            scene.CreateObject("Dispatcher").AddComponent<StepRecorder>();
            // Created through the world rather than through the scene argument. The first test
            // checks that such an object still belongs to Main, so the scene under construction
            // must be the target of world-level creation while its builder runs.
            World.CreateObject("MainCanvas").AddComponent<StepRecorder>(); // lands in the scene being built
        });
        Scenes.Register("carta", 1, _ => World.CreateObject("CardRoot").AddComponent<StepRecorder>());
        Scenes.Register("Clean", 2, _ => World.CreateObject("Nothing"));
        Scenes.SceneLoaded += (s, m) => _loadedEvents.Add((s.Name, m));
    }

    private World World => _player.World;
    private SceneManager Scenes => _player.World.Scenes;

    [Fact]
    public void A_single_load_replaces_the_scenes_but_keeps_objects_marked_to_survive()
    {
        Scenes.LoadScene("Main");
        var dispatcher = World.Find("Dispatcher")!;
        Assert.Equal("Main", dispatcher.Scene!.Name);
        Assert.Equal("Main", World.Find("MainCanvas")!.Scene!.Name);
        World.DontDestroyOnLoad(dispatcher);
        _player.Step();

        Scenes.LoadScene("Clean"); // asked between frames: loads at once
        _player.Step();

        Assert.Same(dispatcher, World.Find("Dispatcher"));
        Assert.True(dispatcher.IsAlive());
        Assert.Null(World.Find("MainCanvas"));
        Assert.NotNull(World.Find("Nothing"));
        Assert.Contains("MainCanvas:OnDestroy", _journal);
        Assert.DoesNotContain("Dispatcher:OnDestroy", _journal);
        // Looks only at the lines from the canvas's destruction onwards, so an update written
        // before the second load can't satisfy the check. IndexOf can't give -1 here, because the
        // line was asserted to be present above.
        Assert.Contains("Dispatcher:Update", _journal.Skip(_journal.IndexOf("MainCanvas:OnDestroy")));
        // The surviving object has moved to a scene of its own, and that scene is not listed among
        // the loaded ones.
        Assert.Equal(new[] { "Clean" }, Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, dispatcher.Scene!.Name);
        Assert.Equal(new[] { ("Main", LoadSceneMode.Single), ("Clean", LoadSceneMode.Single) }, _loadedEvents);
    }

    [Fact]
    public void Additive_loads_sit_beside_the_loaded_scenes_until_a_single_load_or_an_unload()
    {
        Scenes.LoadScene("Main");
        Scenes.LoadScene("carta", LoadSceneMode.Additive);

        Assert.Equal(new[] { "Main", "carta" }, Scenes.LoadedScenes.Select(s => s.Name));
        // An additive load doesn't change the active scene.
        Assert.Equal("Main", Scenes.ActiveScene.Name);
        Assert.NotNull(World.Find("Dispatcher"));
        Assert.NotNull(World.Find("CardRoot"));
        // Dispatcher and MainCanvas from Main, plus CardRoot from carta.
        Assert.Equal(3, World.FindObjectsOfType<StepRecorder>().Length);
        Assert.Equal(("carta", LoadSceneMode.Additive), _loadedEvents[^1]);

        // The unload is only queued here; the objects go during the next step, which is why IsDone
        // is false until then.
        var unload = Scenes.UnloadSceneAsync("carta");
        Assert.False(unload.IsDone);
        _player.Step();
        Assert.True(unload.IsDone);
        Assert.Null(unload.Error);
        Assert.Null(World.Find("CardRoot"));
        Assert.NotNull(World.Find("Dispatcher"));

        // Build index 1 is carta, loaded again so that the single load after it has two scenes to
        // replace.
        Scenes.LoadScene(1, LoadSceneMode.Additive);
        Scenes.LoadScene("Clean");
        Assert.Equal(new[] { "Clean" }, Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Null(World.Find("CardRoot"));
    }

    public sealed class Loader : Behaviour
    {
        public readonly List<string> Notes = [];

        /// <summary>
        /// Yields the load operation itself as the wait. The notes hold the frame numbers before
        /// and after, so the test can see both when the load ended and whether its objects existed
        /// on resuming.
        /// </summary>
        public IEnumerator<Wait?> LoadCard()
        {
            var op = World.Scenes.LoadSceneAsync("carta", LoadSceneMode.Additive);
            Notes.Add($"asked at frame {World.Time.FrameCount}, done={op.IsDone}");
            yield return op;
            Notes.Add($"resumed at frame {World.Time.FrameCount}, scene={op.Scene?.Name}, root={World.Find("CardRoot") is not null}");
        }
    }

    [Fact]
    public void An_async_load_finishes_at_the_start_of_the_next_frame_and_wakes_the_sequence_that_waits_on_it()
    {
        Scenes.LoadScene("Main");
        var loader = World.CreateObject("Loader").AddComponent<Loader>();
        _player.Step();
        // Starting runs the sequence up to its first yield straight away, so the request is noted
        // in frame 1. The load is then carried out in frame 2, early enough for the sequence to
        // resume in that same frame with CardRoot present.
        loader.StartSequence(loader.LoadCard());
        _player.Step(2);

        Assert.Equal(new[] { "asked at frame 1, done=False", "resumed at frame 2, scene=carta, root=True" }, loader.Notes);
    }

    [Fact]
    public void A_held_activation_keeps_the_load_at_ninety_percent_until_released()
    {
        var op = Scenes.LoadSceneAsync("carta", LoadSceneMode.Additive);
        // Must be set before the next step, since an unhindered load would finish at the start of
        // that frame.
        op.AllowSceneActivation = false;
        _player.Step(3);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(World.Find("CardRoot"));

        op.AllowSceneActivation = true;
        _player.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(World.Find("CardRoot"));
    }

    [Theory]
    [InlineData("NoSuchScene")]
    [InlineData("#7")]
    public void Unknown_scenes_fail_with_a_clear_error_and_leave_the_loaded_scenes_alone(string name)
    {
        Scenes.LoadScene("Main");
        // A name that starts with # picks the overload that takes a build index. Only 0, 1 and 2
        // are registered, so 7 is unknown just as the made-up name is.
        var op = name.StartsWith('#') ? Scenes.LoadScene(7) : Scenes.LoadScene(name);
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.True(World.Log.Contains("couldn't be loaded", Zentrova.Engine.Logging.LogLevel.Error));
        Assert.NotNull(World.Find("Dispatcher"));
    }

    /// <summary>
    /// Offers one scene by name without registering it, which is why the loaded scene reports a
    /// build index of -1.
    /// </summary>
    private sealed class BundleSource : ISceneSource
    {
        public bool HasScene(string sceneName) => sceneName == "zentrova_000123";

        public void BuildScene(string sceneName, Scene scene) => scene.CreateObject("gameobjectroot");
    }

    [Fact]
    public void Scene_sources_supply_scenes_by_name_and_stop_when_removed()
    {
        var source = new BundleSource();
        Assert.False(Scenes.CanLoad("zentrova_000123"));
        Scenes.AddSource(source);
        Assert.True(Scenes.CanLoad("zentrova_000123"));

        var op = Scenes.LoadScene("zentrova_000123", LoadSceneMode.Additive);
        Assert.Null(op.Error);
        Assert.Equal(-1, op.Scene!.BuildIndex);
        Assert.Equal("zentrova_000123", World.Find("gameobjectroot")!.Scene!.Name);

        // Removal only has to affect later requests: the same name, loaded a moment ago, now gives
        // an error.
        Scenes.RemoveSource(source);
        Assert.NotNull(Scenes.LoadScene("zentrova_000123", LoadSceneMode.Additive).Error);
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_the_objects_made_so_far_stay()
    {
        Scenes.Register("Broken", 5, scene =>
        {
            scene.CreateObject("Half");
            throw new InvalidOperationException("missing asset");
        });
        // The exception doesn't reach the caller. Its text is put in the operation's error and in
        // the log, and the half-built scene remains the active one with the object made before the
        // throw.
        var op = Scenes.LoadScene("Broken");
        Assert.Contains("missing asset", op.Error);
        Assert.True(World.Log.Contains("missing asset"));
        Assert.NotNull(World.Find("Half"));
        Assert.Equal("Broken", Scenes.ActiveScene.Name);
    }
}
