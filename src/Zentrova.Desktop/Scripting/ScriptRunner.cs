/*
 * Drives the app from a parsed script: each frame Run takes the step at _index and calls Advance
 * until that step reports it is done. Advance keeps the step's clock and handles the waiting and
 * measuring steps itself; AdvanceOther handles the rest, sending input through Inject and card or
 * screen requests to the simulator controls. _phaseFrame and _elapsed belong to the current step
 * and go back to zero when it ends. The count in _injected tells Run whether a step fed input,
 * which closes the frame.
 */
using System.Numerics;
using Zentrova.Desktop.Input;
using Zentrova.Engine.Input;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;

namespace Zentrova.Desktop.Scripting;

/// <summary>
/// Plays a script one step after another, before the input phase of each frame, feeding touches,
/// keys and text through the input backend as a person would. Positions are reference-canvas units
/// (1080 x 1920, origin bottom-left) scaled to the screen. A step that cannot act logs why and the
/// script goes on.
/// </summary>
public sealed class ScriptRunner : IFrameSystem
{
    private const float PinchSeconds = 0.5f;
    /// <summary>
    /// In canvas units, scaled by the screen width alone: 300 becomes 200 pixels on a screen 720
    /// wide.
    /// </summary>
    private const float PinchStartDistance = 300f;
    private const float CardWaitSeconds = 60f;

    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly IInputInjector _input;
    private readonly ISimulatorControls _controls;
    private int _index;
    /// <summary>
    /// How many times the current step has been advanced; its value before the increment is the
    /// frame number the cases test, so 0 marks the step's first frame.
    /// </summary>
    private int _phaseFrame;
    private float _elapsed;
    private bool _started;
    /// <summary>
    /// Goes up with each Inject call and is never reset; only a change during one Advance matters.
    /// </summary>
    private int _injected;
    /// <summary>
    /// Set only while a "stats" step is measuring.
    /// </summary>
    private Diagnostics.FrameStats? _stats;
    /// <summary>
    /// Degrees of yaw and pitch, kept from one "rdrag" to the next, so a second drag turns on from
    /// where the first one stopped.
    /// </summary>
    private Vector2 _gyroYawPitch;
    private Vector2 _gyroLast;

    private readonly Func<bool> _ready;

    /// <param name="ready">The script waits until this says the app is up.</param>
    public ScriptRunner(IReadOnlyList<ScriptStep> steps, IInputInjector input, ISimulatorControls controls, Func<bool> ready)
    {
        _ready = ready;
        _steps = steps;
        _input = input;
        _controls = controls;
    }

    public FramePhase Phases => FramePhase.Input;

    /// <summary>
    /// Input must go through here and not straight to _input, or Run would miss it and let the next
    /// step act in the same frame.
    /// </summary>
    private void Inject(Action<InputFeed> events)
    {
        _injected++;
        _input.Inject(events);
    }

    /// <summary>Before the input service reads the backend.</summary>
    public int Order => -200;

    /// <summary>
    /// True from the outset for an empty script, which therefore logs neither its start nor its
    /// end.
    /// </summary>
    public bool Finished => _index >= _steps.Count;

    public void Run(World world, FramePhase phase)
    {
        // Advance does not run until the app is ready, so start-up time does not count towards a
        // step's seconds.
        if (Finished || !_ready()) return;
        if (!_started)
        {
            _started = true;
            world.Log.Info($"Guion: {_steps.Count} pasos");
        }
        // Several instantaneous steps may run in one frame; a step that takes time ends the frame, and
        // so does one that fed input, so the app handles it before the next step acts. A shot ends the
        // frame too: it is taken at this frame's end and must not show what the next step does.
        for (var guard = 0; guard < 64 && !Finished; guard++)
        {
            // The guard caps a frame at 64 steps; a longer run of instantaneous steps goes on in
            // the next frame.
            var step = _steps[_index];
            var before = _injected;
            // An unfinished step keeps its index, frame count and clock, and is advanced again
            // next frame.
            if (!Advance(world, step)) return;
            _index++;
            _phaseFrame = 0;
            _elapsed = 0;
            if (Finished) world.Log.Info("Guion terminado");
            if (_injected != before || step is ScriptStep.Shot) return;
        }
    }

    /// <summary>Runs one frame of <paramref name="step"/>; true once it is done.</summary>
    private bool Advance(World world, ScriptStep step)
    {
        var frame = _phaseFrame++;
        // The first frame adds nothing, because its delta covers time before the step began. With
        // frames of 0.04 s, "wait 0.1" sees 0, 0.04, 0.08 and 0.12, and ends on its fourth call.
        if (frame > 0) _elapsed += world.Time.UnscaledDeltaTime;
        // The steps that last many frames (waits, measurements) allocate nothing per frame, so that a
        // "stats" step measures the app and not the script.
        switch (step)
        {
            case ScriptStep.Wait w:
                return _elapsed >= w.Seconds;
            case ScriptStep.Frames n:
                // "frames 2" returns false for frames 0 and 1 and true for frame 2, where the next
                // step can already start.
                return frame >= n.Count;
            case ScriptStep.Stats st:
            {
                if (frame == 0)
                {
                    _stats = Diagnostics.FrameStats.Start(world.Time.FrameCount);
                    return false;
                }
                if (_elapsed < st.Seconds) return false;
                // _stats cannot be null here, since frame 0 of the same step set it.
                var result = _stats!.Stop(world.Time.FrameCount);
                _stats = null;
                world.Log.Info(result.ToLogLine(world.Time.TargetFrameRate));
                return true;
            }
            default:
                // Kept as a separate method because a lambda in it captures the frame parameter,
                // which costs an allocation on each call; the waiting steps above avoid that.
                return AdvanceOther(world, step, frame);
        }
    }

    private bool AdvanceOther(World world, ScriptStep step, int frame)
    {
        var screen = world.GetScreen();
        // Each axis is scaled on its own: on a 720 x 1280 screen the canvas point (540, 960)
        // becomes (360, 640).
        Vector2 Px(Vector2 canvas) => new(canvas.X * screen.Width / 1080f, canvas.Y * screen.Height / 1920f);
        switch (step)
        {
            case ScriptStep.Tap t:
                return Tap(Px(t.At), frame);
            case ScriptStep.Press p:
                return Press(world, p, frame);
            case ScriptStep.Drag d:
            {
                var from = Px(d.From);
                var to = Px(d.To);
                if (frame == 0)
                {
                    Inject(f => f.TouchBegin(0, from));
                    return false;
                }
                // A drag of 0 seconds skips the division and jumps to its end on the second frame,
                // so the touch still begins and ends in different frames.
                var k = d.Seconds <= 0 ? 1f : Math.Clamp(_elapsed / d.Seconds, 0f, 1f);
                var at = Vector2.Lerp(from, to, k);
                if (k < 1f)
                {
                    Inject(f => f.TouchMove(0, at));
                    return false;
                }
                // The last move lands exactly on the end point before the finger lifts, however
                // uneven the frames were.
                Inject(f =>
                {
                    f.TouchMove(0, to);
                    f.TouchEnd(0, to);
                });
                return true;
            }
            case ScriptStep.GyroDrag g:
            {
                var from = Px(g.From);
                // k is 0 on the first frame, which only sends the attitude as it stands; a drag of
                // 0 seconds then covers the whole way in the second frame.
                var k = frame == 0 || g.Seconds <= 0 ? (frame == 0 ? 0f : 1f) : Math.Clamp(_elapsed / g.Seconds, 0f, 1f);
                var at = Vector2.Lerp(from, Px(g.To), k);
                // Starting from this drag's own first point keeps the gap between two drags from
                // turning the device.
                if (frame == 0) _gyroLast = from;
                // Screen y grows upwards here and downwards in the window, as the mouse drag sees it.
                var d = at - _gyroLast;
                _gyroLast = at;
                // Only the movement since the last frame is added, so the total turn does not
                // depend on the frame rate unless the pitch reaches a limit. Yaw wraps within a
                // full turn, while pitch stops at 89 degrees either way.
                _gyroYawPitch = new Vector2((_gyroYawPitch.X + d.X * RaylibInputBackend.GyroDegreesPerPixel) % 360f,
                    Math.Clamp(_gyroYawPitch.Y - d.Y * RaylibInputBackend.GyroDegreesPerPixel, -89f, 89f));
                var attitude = RaylibInputBackend.DeviceAttitude(_gyroYawPitch.X, _gyroYawPitch.Y);
                Inject(f => f.Gyro(attitude, Vector3.Zero));
                return k >= 1f;
            }
            case ScriptStep.Pinch p:
            {
                var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
                var d0 = PinchStartDistance * screen.Width / 1080f;
                var k = frame == 0 ? 0f : Math.Clamp(_elapsed / PinchSeconds, 0f, 1f);
                // The distance runs in a straight line from d0 to d0 times the factor: with factor
                // 2 it is 1.5 d0 at half time and 2 d0 at the end. A factor below 1 brings the
                // fingers together.
                var d = d0 * (1 + (p.Factor - 1) * k);
                var a = centre - new Vector2(d / 2, 0);
                var b = centre + new Vector2(d / 2, 0);
                if (frame == 0)
                {
                    Inject(f =>
                    {
                        f.TouchBegin(0, a);
                        f.TouchBegin(1, b);
                    });
                    return false;
                }
                Inject(f =>
                {
                    f.TouchMove(0, a);
                    f.TouchMove(1, b);
                    if (k >= 1f)
                    {
                        f.TouchEnd(0, a);
                        f.TouchEnd(1, b);
                    }
                });
                return k >= 1f;
            }
            case ScriptStep.Key k:
            {
                // Parsed again on both frames of the step; an unknown name ends it at once with no
                // key sent.
                if (!KeyMap.TryParse(k.KeyName, out var key))
                {
                    world.Log.Warning($"Guion, paso {k.Line}: tecla desconocida \"{k.KeyName}\"");
                    return true;
                }
                // Down in one frame, up in the next, so the app sees a press.
                Inject(f => f.Key(key, frame == 0));
                return frame > 0;
            }
            case ScriptStep.Type t:
                Inject(f => f.Text(t.Text));
                return true;
            case ScriptStep.Shot s:
                // Resolved to a full path here, so a relative name counts from the current
                // directory at the time of the step.
                _controls.RequestShot(Path.GetFullPath(s.Path));
                return true;
            case ScriptStep.ShaderCheck:
                _controls.RequestShaderCheck();
                return true;
            case ScriptStep.Card c:
            {
                // Asked again each frame while the answer is NotReady; Failed is logged at once,
                // and so is a NotReady that outlasts CardWaitSeconds, with the latest reason.
                var placed = _controls.PlaceCard(c.Number, out var why);
                // The deck arrives from the server a little after the start; wait for it a while.
                if (placed == CardPlacement.NotReady && _elapsed < CardWaitSeconds) return false;
                if (placed == CardPlacement.Placed) world.Log.Info($"Guion: carta {c.Number} sobre la mesa");
                else world.Log.Warning($"Guion, paso {c.Line}: no se puede poner la carta {c.Number}: {why}");
                return true;
            }
            case ScriptStep.Roll r:
                _controls.RollCard(r.Degrees);
                world.Log.Info($"Guion: carta girada {r.Degrees.ToString(System.Globalization.CultureInfo.InvariantCulture)}°");
                return true;
            case ScriptStep.Tilt t:
                _controls.TiltCard(t.Degrees);
                world.Log.Info($"Guion: carta inclinada {t.Degrees.ToString(System.Globalization.CultureInfo.InvariantCulture)}°");
                return true;
            case ScriptStep.Picture pic:
                if (_controls.PlaceCardPicture(pic.Path, out var fallo)) world.Log.Info($"Guion: imagen {pic.Path} sobre la mesa");
                else world.Log.Warning($"Guion, paso {pic.Line}: no se puede poner la imagen {pic.Path}: {fallo}");
                return true;
            case ScriptStep.Move mv:
                // Scripts give centimetres and the controls take metres: "move 5 0" slides the
                // card 0.05.
                _controls.MoveCard(mv.RightCm / 100.0, mv.DownCm / 100.0);
                world.Log.Info($"Guion: carta movida {mv.RightCm.ToString(System.Globalization.CultureInfo.InvariantCulture)} cm, {mv.DownCm.ToString(System.Globalization.CultureInfo.InvariantCulture)} cm");
                return true;
            case ScriptStep.Until u:
                // Looked for before the clock is read, so an object already there ends the step in
                // its first frame, and a limit of 0 still gets one look.
                if (world.Find(u.ObjectName) is not null) return true;
                if (_elapsed < u.Seconds) return false;
                world.Log.Warning($"Guion, paso {u.Line}: \"{u.ObjectName}\" no apareció en {u.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
                return true;
            case ScriptStep.Quit:
                world.Log.Info("Guion: fin del programa");
                world.RequestQuit();
                return true;
            case ScriptStep.Offline o:
                _controls.SetOffline(o.On);
                world.Log.Info($"Guion: sin conexión {(o.On ? "activado" : "desactivado")}");
                return true;
            // A step type without a case is passed over silently, so a new record needs a case
            // here or in Advance as well as in the parser.
            default:
                return true;
        }
    }

    /// <summary>
    /// Begin and end go in separate frames so that the app sees the finger down; Press uses the
    /// same two frames for a control without a click handler.
    /// </summary>
    private bool Tap(Vector2 at, int frame)
    {
        if (frame == 0)
        {
            Inject(f => f.TouchBegin(0, at));
            return false;
        }
        Inject(f => f.TouchEnd(0, at));
        return true;
    }

    private bool Press(World world, ScriptStep.Press p, int frame)
    {
        var target = world.Find(p.ObjectName);
        if (target is null)
        {
            world.Log.Warning($"Guion, paso {p.Line}: no hay ningún control activo llamado \"{p.ObjectName}\"");
            return true;
        }
        if (target.GetComponent<IPointerClickHandler>() is { } handler)
        {
            // The handler is called directly, with no touch, so _injected stays the same and the
            // next step may run in this very frame.
            handler.OnPointerClick(new PointerEventData(world.GetEventSystem()));
            return true;
        }
        // The centre goes to Tap as it is, without the canvas scaling that script positions get
        // through Px.
        if (target.Transform is RectTransform rt)
            return Tap(rt.GetWorldRect().Center, frame);
        world.Log.Warning($"Guion, paso {p.Line}: \"{p.ObjectName}\" no es un control que se pueda pulsar");
        return true;
    }
}
