/*
 * Feeds the window input queue from scripted windows and checks that nothing which happens between
 * two frames is lost or reordered. Pump reads the window and collects events, BeginFrame hands
 * those gathered so far to the frame, and Sleep keeps polling during a pause. One test runs the
 * whole path, through the input backend and the UI to a button's click.
 */
using System.Numerics;
using Raylib_cs;
using Zentrova.Desktop.Input;
using Zentrova.Engine.Input;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;

namespace Zentrova.Desktop.Tests.Input;

public class WindowInputQueueTests
{
    /// <summary>A window whose state the test sets between polls, as a person's hand would.</summary>
    private sealed class FakeWindow : IWindowInputDevice
    {
        /// <summary>
        /// Each poll applies at most one of these changes, so a test decides exactly which state
        /// each Pump sees.
        /// </summary>
        public readonly Queue<Action> OnPoll = new();
        public Vector2 Mouse;
        public bool Left;
        public readonly HashSet<KeyboardKey> Held = [];
        /// <summary>
        /// Separate from Held, so a key can be reported as pressed although it is already up when
        /// the poll looks.
        /// </summary>
        public readonly Queue<KeyboardKey> Pressed = new();

        public void PollEvents()
        {
            if (OnPoll.TryDequeue(out var change)) change();
        }

        public Vector2 MousePosition => Mouse;
        public bool IsButtonDown(MouseButton button) => button == MouseButton.Left && Left;
        public float WheelMove => 0;
        public bool IsKeyDown(KeyboardKey key) => Held.Contains(key);
        /// <summary>
        /// Null means that no further key press is waiting.
        /// </summary>
        public KeyboardKey NextKeyPressed() => Pressed.TryDequeue(out var k) ? k : KeyboardKey.Null;
        public int NextChar() => 0;
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_at_5_fps_still_clicks()
    {
        // Regression: the desktop read the button state once per frame, so a click shorter than a
        // frame (200 ms at 5 fps) never reached the app.
        var clock = new SimulatedClock();
        var world = new World(clock);
        var ui = UiModule.Install(world);
        ui.Screen.SetSize(540, 960);
        var window = new FakeWindow();
        var queue = new WindowInputQueue(window);
        // Window, phone area and screen are all 540 × 960, so the window point (270, 480) is the
        // middle of the screen, where the button is.
        var backend = new RaylibInputBackend(queue) { Area = new PhoneArea(0, 0, 540, 960, 540, 960) };
        ui.Input.Backend = backend;
        var canvas = GameObject.Create<RectTransform>(world, "Canvas").AddComponent<Canvas>();
        var clicks = 0;
        UiFactory.Button(canvas.RectTransform, "ButtonScan", Vector2.Zero, new Vector2(400, 400), Zentrova.Engine.Mathematics.Color.White, onClick: () => clicks++);
        world.Time.TargetFrameRate = 5;

        var pauses = 0;
        // Stands in for the real sleep: it only moves the simulated clock on, and is the one place
        // where code runs between two frames.
        var player = new DesktopPlayer(world, clock, sleep: pause =>
        {
            pauses++;
            // Inside the pause before the second frame: press at the centre, release 60 ms later.
            if (pauses == 2)
            {
                window.OnPoll.Enqueue(() => { window.Mouse = new Vector2(270, 480); window.Left = true; });
                window.OnPoll.Enqueue(() => window.Left = false);
                // The first poll sees the press and the second the release. By the next frame the
                // button is up again, so only recorded events can still produce the click.
                queue.Pump();
                queue.Pump();
            }
            clock.Advance(pause.TotalSeconds);
        })
        {
            PollWindow = queue.BeginFrame,
        };
        for (var i = 0; i < 5; i++) player.Tick();

        // The click is injected in the second pause; without this check a player that never paused
        // would show up only as a missing click.
        Assert.True(pauses >= 2, "the player never paused between frames");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_pause_polls_the_window_every_few_milliseconds_and_never_in_a_busy_loop()
    {
        // Regression: the last fraction of a millisecond of every pause was spent yielding and polling
        // the window over and over (Thread.Sleep of less than a millisecond does not sleep).
        var window = new CountingWindow();
        var queue = new WindowInputQueue(window);
        // This pause takes real time. At least one poll shows that the window is still served, and
        // at most four over 10.5 ms rules out spinning.
        queue.Sleep(TimeSpan.FromMilliseconds(10.5));
        Assert.InRange(window.Polls, 1, 4);
    }

    private sealed class CountingWindow : IWindowInputDevice
    {
        public int Polls;
        public void PollEvents() => Polls++;
        public Vector2 MousePosition => Vector2.Zero;
        public bool IsButtonDown(MouseButton button) => false;
        public float WheelMove => 0;
        public bool IsKeyDown(KeyboardKey key) => false;
        public KeyboardKey NextKeyPressed() => KeyboardKey.Null;
        public int NextChar() => 0;
    }

    [Fact]
    public void Events_keep_their_order_and_a_key_tapped_within_one_poll_is_pressed_and_released()
    {
        var window = new FakeWindow();
        var queue = new WindowInputQueue(window);
        window.OnPoll.Enqueue(() => { window.Mouse = new Vector2(10, 20); window.Left = true; });
        // Escape is reported as pressed but never added to Held, so this one poll has to yield
        // both its KeyDown and its KeyUp.
        window.OnPoll.Enqueue(() => { window.Mouse = new Vector2(30, 40); window.Left = false; window.Pressed.Enqueue(KeyboardKey.Escape); });
        queue.Pump();
        queue.Pump();
        queue.BeginFrame();

        Assert.Equal(
        [
            (WindowInputEvent.Kinds.Move, new Vector2(10, 20)), (WindowInputEvent.Kinds.ButtonDown, new Vector2(10, 20)),
            (WindowInputEvent.Kinds.Move, new Vector2(30, 40)), (WindowInputEvent.Kinds.ButtonUp, new Vector2(30, 40)),
            (WindowInputEvent.Kinds.KeyDown, new Vector2(30, 40)), (WindowInputEvent.Kinds.KeyUp, new Vector2(30, 40)),
        ], queue.Frame.Select(e => (e.Kind, e.Position)));
        // A press counts where the button went down, at (10, 20). The second rectangle holds only
        // the release point (30, 40), so it does not match.
        Assert.True(queue.Pressed(MouseButton.Left, new Rectangle(0, 0, 20, 30)));
        Assert.False(queue.Pressed(MouseButton.Left, new Rectangle(25, 35, 20, 20)));
        Assert.True(queue.KeyPressed(KeyboardKey.Escape));

        // The next frame starts empty.
        queue.BeginFrame();
        Assert.Empty(queue.Frame);
    }
}
