/*
 * Runs scripts against a headless player with a small canvas and checks what reaches the app.
 * Scene wires it together: one Injector is both the input service's backend and the runner's
 * injector, so events a step queues come back as ordinary input at the next poll. Controls stands
 * in for the simulator and records what the runner asks of it. Each test builds a Scene from
 * script text, steps the player until the runner has finished, then looks at clicks, input, log or
 * pictures.
 */
using System.Numerics;
using Zentrova.Desktop.Input;
using Zentrova.Desktop.Scripting;
using Zentrova.Engine.Input;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;
using InputService = Zentrova.Engine.Input.Input;

namespace Zentrova.Desktop.Tests.Scripting;

public class ScriptRunnerTests
{
    private sealed class Injector : IInputBackend, IInputInjector
    {
        /// <summary>
        /// Events wait here in the order they were injected until Poll replays them all into the
        /// feed.
        /// </summary>
        private readonly Queue<Action<InputFeed>> _pending = new();
        public void Inject(Action<InputFeed> events) => _pending.Enqueue(events);
        public void Poll(InputFeed feed)
        {
            while (_pending.TryDequeue(out var a)) a(feed);
        }
    }

    private sealed class Controls : ISimulatorControls
    {
        /// <summary>
        /// Counts the calls to PlaceCard, so a test can tell that the runner kept asking.
        /// </summary>
        public int CardAsks;
        public int? Placed;
        public bool? Offline;
        public List<string> Shots { get; } = [];

        public CardPlacement PlaceCard(int number, out string? reason)
        {
            reason = "aún no";
            // Calls 1 to 3 answer NotReady and the fourth places the card, so a card step passes
            // only if the runner retries it.
            if (++CardAsks < 4) return CardPlacement.NotReady;
            Placed = number;
            return CardPlacement.Placed;
        }

        public void SetOffline(bool offline) => Offline = offline;
        /// <summary>
        /// Lets a test pass shot requests on to a real ShotSystem; while it is null, paths are only
        /// recorded.
        /// </summary>
        public Action<string>? OnShot;

        public void RequestShot(string path)
        {
            Shots.Add(path);
            OnShot?.Invoke(path);
        }
    }

    private sealed class Scene
    {
        public readonly HeadlessPlayer Player = new();
        public readonly Controls Controls = new();
        public readonly List<string> Clicks = [];
        public readonly List<(int Frame, int Touches, float Distance)> Pinch = [];
        public ScriptRunner Runner = null!;

        public Scene(string script)
        {
            var world = Player.World;
            var injector = new Injector();
            world.Services.Register(new InputService(injector));
            var ui = UiModule.Install(world);
            // Half the 1080 x 1920 reference in each direction, so a distance of 300 canvas units
            // is 150 pixels on screen.
            ui.Screen.SetSize(540, 960);
            var canvas = UiFactory.Canvas(world);
            // Canvas units: the scan button sits at (540, 260) of the 1080 x 1920 reference.
            var scan = UiFactory.Button(canvas.Transform, "ButtonScan", new Vector2(0, 260), new Vector2(400, 160), Color.Green, anchor: new Vector2(0.5f, 0));
            scan.OnClick.AddListener(() => Clicks.Add("scan"));
            // Anchored to the top edge, 300 units down: (540, 1620) in canvas units, clear of the
            // scan button.
            var other = UiFactory.Button(canvas.Transform, "Otro", new Vector2(0, -300), new Vector2(200, 100), Color.Blue, anchor: new Vector2(0.5f, 1));
            other.OnClick.AddListener(() => Clicks.Add("otro"));
            Runner = new ScriptRunner(ScriptParser.Parse(script), injector, Controls, () => true);
            world.AddSystem(Runner);
        }

        public InputService Input => Player.World.GetInput();

        /// <summary>
        /// Fails the test if the script has not finished within the limit. Pinch distances are
        /// sampled inside the condition because the touches exist only while the script is running.
        /// </summary>
        public void RunToEnd(float limit = 10)
        {
            Assert.True(Player.RunUntil(() =>
            {
                var i = Input;
                if (i.TouchCount == 2) Pinch.Add((Player.World.Time.FrameCount, 2, Vector2.Distance(i.GetTouch(0).Position, i.GetTouch(1).Position)));
                return Runner.Finished;
            }, limit));
            // Input injected by the last step may still be queued when the runner finishes; two
            // more frames let it be polled and acted on.
            Player.Step(2);
        }
    }

    [Fact]
    public void TapsAndPressesClickControlsAndMissingOnesAreReported()
    {
        // The last tap lands on neither button, and the missing NoExiste is logged without
        // stopping the script.
        var s = new Scene("tap 540 260; press Otro; press NoExiste; tap 100 1800");
        s.RunToEnd();
        Assert.Equal(["scan", "otro"], s.Clicks);
        Assert.True(s.Player.World.Log.Contains("NoExiste"));
    }

    [Fact]
    public void KeysTextAndSwitchesReachTheApp()
    {
        var s = new Scene("key back; type ¿Señor?; offline on; shot a.png; card 3");
        var sawEscape = false;
        var typed = "";
        // A key-down and the typed text last for a single frame, so they are gathered as the
        // frames pass; reading them after the run would miss them.
        Assert.True(s.Player.RunUntil(() =>
        {
            sawEscape |= s.Input.GetKeyDown(KeyCode.Escape);
            typed += s.Input.InputString;
            return s.Runner.Finished;
        }, 10));
        Assert.True(sawEscape);
        Assert.Equal("¿Señor?", typed);
        Assert.True(s.Controls.Offline);
        // The runner hands over an absolute path, although the script gave a relative one.
        Assert.Equal([Path.GetFullPath("a.png")], s.Controls.Shots);
        // The card step waited while the deck was not ready.
        Assert.Equal(3, s.Controls.Placed);
        Assert.Equal(4, s.Controls.CardAsks);
    }

    [Fact]
    public void PinchSpreadsTwoFingersByTheFactorAndWaitsTakeTheirTime()
    {
        var s = new Scene("pinch 2; wait 0.5");
        var start = s.Player.World.Time.Time;
        s.RunToEnd();
        Assert.True(s.Player.World.Time.Time - start >= 1.0f, "pinch (0.5 s) and wait (0.5 s) ended early");
        Assert.NotEmpty(s.Pinch);
        var first = s.Pinch.First().Distance;
        var last = s.Pinch.Max(p => p.Distance);
        // 300 canvas units at half scale, to twice that.
        Assert.Equal(150f, first, 1);
        Assert.Equal(300f, last, 1);
        // The pinch must lift both fingers when it ends, or later steps would start with touches
        // still down.
        Assert.Equal(0, s.Input.TouchCount);
    }

    /// <summary>
    /// Turns the background red in the frame the key goes down, which makes the effect of a key
    /// step visible in a picture.
    /// </summary>
    private sealed class PaintsOnKey : Zentrova.Engine.Objects.Behaviour
    {
        protected override void Update()
        {
            if (World.GetInput().GetKeyDown(KeyCode.A)) GetComponent<Camera>()!.BackgroundColor = Color.Red;
        }
    }

    [Fact]
    public void A_shot_shows_the_frame_it_runs_in_not_what_the_next_step_does()
    {
        // Regression: the step after a shot ran in the same frame, so the picture showed its effect.
        var dir = Directory.CreateTempSubdirectory("zentrova-shot-").FullName;
        // The key step directly follows the first shot, so before.png stays black only if the
        // runner holds that step back until the picture is taken.
        var s = new Scene($"wait 0.1; shot {dir}/before.png; key A; wait 0.2; shot {dir}/after.png");
        var world = s.Player.World;
        var camera = world.CreateObject("Camara").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.GameObject.AddComponent<PaintsOnKey>();
        var shots = new Zentrova.Desktop.Hosting.ShotSystem(null, null, () => 0);
        world.AddSystem(shots);
        s.Controls.OnShot = path => shots.Request(path);
        try
        {
            s.RunToEnd();
            Assert.Equal(2, shots.Written);
            Assert.Equal(new Color32(0, 0, 0, 255), Centre(Path.Combine(dir, "before.png")));
            Assert.Equal(new Color32(255, 0, 0, 255), Centre(Path.Combine(dir, "after.png")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Color32 Centre(string png)
    {
        // A picture that cannot be decoded throws with the decoder's message instead of failing
        // later on a null texture.
        var t = Zentrova.Engine.Media.Texture2D.Decode(File.ReadAllBytes(png), out var error) ?? throw new InvalidDataException(error);
        return t.GetPixel32(t.Width / 2, t.Height / 2);
    }

    [Fact]
    public void UntilWaitsForAnObjectToShowAndGivesUpAtItsLimitAndQuitEndsTheProgram()
    {
        // The first until must be met well within its 5 seconds; the second runs out after 0.3 and
        // the script still goes on to quit.
        var s = new Scene("until Tarde 5; press Tarde; until Nunca 0.3; quit");
        var world = s.Player.World;
        var tarde = UiFactory.Button(world.Find("ButtonScan")!.Transform.Parent!, "Tarde", new Vector2(0, 0), new Vector2(100, 100), Color.Red);
        tarde.OnClick.AddListener(() => s.Clicks.Add("tarde"));
        // The button exists but is inactive, so the until step has to wait for it to show and not
        // merely to be found.
        tarde.GameObject.SetActive(false);
        s.Player.RunFor(0.5f);
        Assert.Empty(s.Clicks); // still waiting
        tarde.GameObject.SetActive(true);
        s.RunToEnd();
        Assert.Equal(["tarde"], s.Clicks);
        Assert.True(world.Log.Contains("\"Nunca\" no apareció"));
        Assert.True(world.QuitRequested);
    }
}
