/*
 * Turns the states and transitions of a controller into property changes on this object and its
 * children. Restart builds one LayerRun per layer and enters its starting state; from then on the
 * internal Advance lets TryTransition pick at most one transition per layer, adds the scaled time
 * and has Apply write each tween. Enter is the single way into a state, shared by Restart, Play
 * and TryTransition, and it captures the start values the tweens run from. Layers keep their own
 * state and clock but share one parameter table. Restarts are lazy: _needsRestart is raised first,
 * and OnEnable, Play, Complete or Advance acts on it.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: holds the parameter values, evaluates the
/// transitions of every layer once per frame (in the animation phase) and plays the tweens of the
/// current states. Switched off and on again (its object hidden and shown) it restarts from the
/// default states with the parameters at their defaults, as a freshly shown panel should. On each
/// start the default states put their objects in place at once; tweens given a start value play.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    /// <summary>
    /// Every parameter kind is stored as a float: bools and triggers as 0 or 1, integers converted.
    /// Conditions can therefore be tested in one way whatever the type.
    /// </summary>
    [NotCopied] private readonly Dictionary<string, float> _values = new();
    /// <summary>
    /// Keys of warnings already logged. They carry prefixes such as "play:" or "path:", or the
    /// suffix "#type", so different problems with the same name are reported separately.
    /// </summary>
    [NotCopied] private readonly HashSet<string> _warned = new();
    [NotCopied] private LayerRun[] _layers = [];
    /// <summary>
    /// Starts true so the first use builds the layers; raised again by a controller change and by
    /// switching off without KeepStateOnDisable.
    /// </summary>
    [NotCopied] private bool _needsRestart = true;

    /// <summary>
    /// Playback position of one layer. Time is in seconds since the state was entered, already
    /// multiplied by the animator's and the state's speed, and is what exit times and tween delays
    /// are compared with.
    /// </summary>
    private sealed class LayerRun
    {
        public required AnimatorLayer Layer;
        public AnimatorState? State;
        public float Time;
        public TrackRun[] Tracks = [];
    }

    /// <summary>
    /// One tween of the current state, bound to its target. Built anew on each entry, so start
    /// values and flags do not carry over from an earlier visit to the same state.
    /// </summary>
    private sealed class TrackRun
    {
        public required TweenTrack Track;
        public Transform? Target;
        public Vector4 From;
        /// <summary>
        /// Set once something has been written since entry. It stops rewriting during the delay and
        /// makes an Active track switch its object a single time.
        /// </summary>
        public bool Applied;
        /// <summary>
        /// Chooses between the quaternion pair below and the component-wise From, which for
        /// rotations holds Euler angles.
        /// </summary>
        public bool Slerp;
        public Quaternion FromRotation;
        public Quaternion ToRotation;
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Values of the former controller are dropped here, so parameters must be set after
            // the controller is assigned. On an inactive animator the restart waits, and values
            // set in the meantime survive it, because Restart only fills an empty table.
            _controller = value;
            ResetParameters();
            _needsRestart = true;
            if (IsActiveAndEnabled) Restart();
        }
    }

    /// <summary>Playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Play on real time, unaffected by the time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Keep state and parameters when switched off instead of restarting when switched on.</summary>
    public bool KeepStateOnDisable { get; set; }

    public bool HasController => _controller is not null;

    /// <summary>Current state of the first layer (null without a controller).</summary>
    public string? CurrentStateName => _layers.Length > 0 ? _layers[0].State?.Name : null;

    /// <summary>Current state of a layer by name.</summary>
    public string? GetCurrentState(string layer) => _layers.FirstOrDefault(l => l.Layer.Name == layer)?.State?.Name;

    public bool IsInState(string state) => _layers.Any(l => l.State?.Name == state);

    // A loop rather than All(Holds): a method group makes a delegate on every call, and this runs per frame.
    private bool AllHold(IEnumerable<AnimatorCondition> conditions)
    {
        if (conditions is IReadOnlyList<AnimatorCondition> list)
        {
            for (var i = 0; i < list.Count; i++)
                if (!Holds(list[i])) return false;
            // An empty list also ends here, so a transition without conditions depends on its exit
            // rules alone.
            return true;
        }
        foreach (var c in conditions)
            if (!Holds(c)) return false;
        return true;
    }

    /// <summary>Seconds the current state of the first layer has played.</summary>
    public float CurrentStateTime => _layers.Length > 0 ? _layers[0].Time : 0;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    /// <summary>
    /// The trigger stays set until a transition that tests it is taken or ResetTrigger clears it;
    /// it does not expire after a frame.
    /// </summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;
    /// <summary>
    /// The cast cuts off the fraction when the parameter is a float: 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    /// <summary>
    /// Asks without logging, unlike the getters and setters, which warn about an unknown name.
    /// </summary>
    public bool HasParameter(string name) => _controller?.FindParameter(name) is not null;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (Check(name, type) is null) return;
        _values[name] = value;
    }

    private float Get(string name, AnimatorParameterType type) =>
        Check(name, type) is not null && _values.TryGetValue(name, out var v) ? v : 0;

    /// <summary>
    /// Gate for all typed reads and writes: null means the setter does nothing and the getter
    /// returns 0, with one warning per problem instead of an exception.
    /// </summary>
    private AnimatorParameter? Check(string name, AnimatorParameterType type)
    {
        if (_controller is null)
        {
            WarnOnce("", $"Animator on '{Name}' has no controller; parameter '{name}' ignored");
            return null;
        }
        var p = _controller.FindParameter(name);
        if (p is null)
        {
            WarnOnce(name, $"Animator on '{Name}': parameter '{name}' does not exist");
            return null;
        }
        // Bools and triggers are interchangeable for setting; numbers must match their kind loosely.
        var compatible = p.Type == type
                         || p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger
                         || p.Type is AnimatorParameterType.Int or AnimatorParameterType.Float && type is AnimatorParameterType.Int or AnimatorParameterType.Float;
        if (!compatible)
        {
            WarnOnce(name + "#type", $"Animator on '{Name}': parameter '{name}' is a {p.Type}, not a {type}");
            return null;
        }
        return p;
    }

    private void WarnOnce(string key, string message)
    {
        // The owner is tested before the key is added, so a message suppressed for lack of an
        // owner is not marked as given and can still appear later.
        if (Owner is null || !_warned.Add(key)) return;
        World.Log.Warning(message);
    }

    private void ResetParameters()
    {
        _values.Clear();
        if (_controller is null) return;
        // Triggers start unset whatever default they were declared with.
        foreach (var p in _controller.Parameters) _values[p.Name] = p.Type == AnimatorParameterType.Trigger ? 0 : p.DefaultValue;
    }

    /// <summary>Jumps a layer (the first by default) to a state at once, restarting its tweens.</summary>
    public void Play(string state, string? layer = null)
    {
        EnsureStarted();
        // Without a layer name the first layer that contains the state is used, so a state name
        // repeated across layers reaches only the earliest one.
        var run = layer is null ? _layers.FirstOrDefault(l => l.Layer.FindState(state) is not null) : _layers.FirstOrDefault(l => l.Layer.Name == layer);
        var target = run?.Layer.FindState(state);
        if (run is null || target is null)
        {
            WarnOnce("play:" + state, $"Animator on '{Name}': state '{state}' does not exist");
            return;
        }
        Enter(run, target);
    }

    /// <summary>Runs the current tweens to their ends at once (tests, skipping an intro).</summary>
    public void Complete()
    {
        EnsureStarted();
        foreach (var l in _layers)
        {
            var end = l.State?.Length ?? 0;
            // Dividing by the speed cancels the multiplication in Advance: with length 0.5, time
            // 0.2 and speed 2 the step is 0.15, which adds back the missing 0.3. The lower bound
            // avoids dividing by zero. This calls the per-layer overload, so no transition is
            // evaluated.
            Advance(l, MathF.Max(0, end - l.Time) / MathF.Max(0.0001f, MathF.Abs(Speed * (l.State?.Speed ?? 1))));
        }
    }

    protected override void OnEnable()
    {
        UiModule.Install(World).Animators.Add(this);
        if (_needsRestart) Restart();
    }

    protected override void OnDisable()
    {
        if (UiModule.Find(World) is { } m) m.Animators.Remove(this);
        // Leaving early keeps _needsRestart false, so OnEnable finds the layers as they were and
        // playback resumes at the same time.
        if (KeepStateOnDisable) return;
        ResetParameters();
        _needsRestart = true;
    }

    private void EnsureStarted()
    {
        if (_needsRestart) Restart();
    }

    private void Restart()
    {
        // Cleared before any state is entered: an Entered callback may call Play, whose
        // EnsureStarted would otherwise restart again without end.
        _needsRestart = false;
        if (_values.Count == 0) ResetParameters();
        if (_controller is null)
        {
            _layers = [];
            return;
        }
        // The new runs have no state yet, so a restart does not raise Exited for the states that
        // were playing.
        _layers = _controller.Layers.Select(l => new LayerRun { Layer = l }).ToArray();
        foreach (var run in _layers)
        {
            // A layer that names no default starts in the first state it lists.
            var state = run.Layer.DefaultState is { } d ? run.Layer.FindState(d) : run.Layer.States.FirstOrDefault();
            if (state is null) continue;
            Enter(run, state);
            // The default states' places are taken at once; tweens with a start value still play (an appearing panel).
            foreach (var t in run.Tracks)
            {
                // A track with a start value or a loop is left to play from time 0; the rest are
                // settled below.
                if (t.Track.From is not null || t.Track.Loop != TweenLoop.Once) continue;
                // With start and end equal, any eased factor yields the end value, now and in
                // later frames. A default state that moves a panel to y -700 over 0.35 s thus puts
                // it there immediately instead of sliding it. The huge time gets past any delay.
                t.From = t.Track.To;
                t.FromRotation = t.ToRotation;
                Apply(t, float.MaxValue);
            }
        }
    }

    /// <summary>One frame: transitions first (one per layer), then the tweens.</summary>
    internal void Advance(float deltaTime)
    {
        EnsureStarted();
        foreach (var run in _layers)
        {
            // Transitions are tested against the time reached in the previous frame. A state
            // entered here receives this frame's delta straight away. Layers run in order, so a
            // trigger used up by an earlier layer is no longer set for the later ones.
            TryTransition(run);
            Advance(run, deltaTime);
        }
    }

    private void Advance(LayerRun run, float deltaTime)
    {
        if (run.State is not { } state) return;
        run.Time += deltaTime * Speed * state.Speed;
        foreach (var t in run.Tracks) Apply(t, run.Time);
    }

    private void TryTransition(LayerRun run)
    {
        // List order is priority: the first transition that passes every test wins and the rest
        // wait for the next frame.
        foreach (var t in run.Layer.Transitions)
        {
            if (t.From is null)
            {
                // A transition from any state would re-enter its own target each frame while its
                // conditions hold, restarting the tweens, so that is skipped unless asked for.
                if (!t.CanTransitionToSelf && run.State?.Name == t.To) continue;
            }
            else if (run.State?.Name != t.From)
            {
                continue;
            }
            if (t.ExitTime is { } exit && run.Time < exit) continue;
            if (t.ExitWhenFinished && run.State is { } s && run.Time < s.Length) continue;
            if (!AllHold(t.Conditions)) continue;
            // Triggers are used up only once the whole transition is accepted, so one whose exit
            // time is not reached stays pending. Clearing before Enter lets a callback set the
            // trigger again for a later frame.
            foreach (var c in t.Conditions)
                if (_controller!.FindParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0;
            // The builder rejects transitions to unknown states, which is what the null-forgiving
            // lookup relies on.
            Enter(run, run.Layer.FindState(t.To)!);
            return;
        }
    }

    private bool Holds(AnimatorCondition c)
    {
        // A parameter without a stored value counts as 0, so IfNot holds for it.
        var v = _values.TryGetValue(c.Parameter, out var x) ? x : 0;
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0,
            AnimatorConditionMode.IfNot => v == 0,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private void Enter(LayerRun run, AnimatorState state)
    {
        var old = run.State;
        // Exited runs while the layer still reports the old state; Entered runs once the new state
        // and its tracks are in place.
        if (old is not null) Invoke(old.Exited, old.Name, "exit");
        run.State = state;
        run.Time = 0;
        // The array is built at once so that start values are read at this moment, before Entered
        // or any tween of the new state changes them.
        run.Tracks = state.Tracks.Select(t =>
        {
            var target = t.Path is null ? Transform : Transform.Find(t.Path);
            // The track is kept with a null target, which Apply skips; the state's other tracks
            // still play.
            if (target is null) WarnOnce("path:" + t.Path, $"Animator on '{Name}': no child '{t.Path}' for state '{state.Name}'");
            // Without a declared start the tween leaves from the current value, so a panel
            // interrupted at y -300 turns back from there without a jump.
            var from = t.From ?? (target is null ? Vector4.Zero : Read(target, t.Property));
            // Without a start value a turn goes the short way from the object's current orientation.
            var slerp = t.Property == TweenProperty.LocalRotation && t.From is null;
            return new TrackRun
            {
                Track = t,
                Target = target,
                From = from,
                Slerp = slerp,
                FromRotation = target?.LocalRotation ?? Quaternion.Identity,
                ToRotation = slerp ? Euler.ToQuaternion(new Vector3(t.To.X, t.To.Y, t.To.Z)) : Quaternion.Identity,
            };
        }).ToArray();
        Invoke(state.Entered, state.Name, "enter");
        // Writes the start values in the same frame, so the object is not shown with its previous
        // look first. Tracks with a delay also take their start value here.
        foreach (var t in run.Tracks) Apply(t, 0);
    }

    private void Invoke(Action<Animator>? action, string state, string what)
    {
        if (action is null) return;
        // A failing callback is logged and the state change carries on, so the layer is not left
        // half entered.
        try { action(this); }
        catch (Exception e) { World.Log.Exception(e, $"Animator on '{Name}': {what} of state '{state}'"); }
    }

    private static void Apply(TrackRun run, float time)
    {
        // Targets can be destroyed while a state plays; their tracks then fall silent.
        if (run.Target is not { IsDestroyed: false } target) return;
        var t = run.Track;
        if (t.Property == TweenProperty.Active)
        {
            if (run.Applied || time < t.Delay) return;
            run.Applied = true;
            target.GameObject.SetActive(t.To.X > 0.5f);
            return;
        }
        // The start value was written on entry, so during the delay the property is left alone and
        // other code may change it.
        if (time < t.Delay && run.Applied) return;
        var local = time - t.Delay;
        float f;
        // A tween without duration jumps to its end as soon as the delay is over.
        if (t.Duration <= 0) f = local >= 0 ? 1 : 0;
        else
        {
            var u = local / t.Duration;
            // For u = 2.25 Repeat gives 0.25. PingPong rises to 1 at u = 1, is back at 0.5 for u =
            // 1.5 and reaches 0 at u = 2. A single run stays at 1 after its end.
            f = t.Loop switch
            {
                TweenLoop.Repeat => u <= 0 ? 0 : u - MathF.Floor(u),
                TweenLoop.PingPong => u <= 0 ? 0 : 1 - MathF.Abs(u % 2 - 1),
                _ => Math.Clamp(u, 0f, 1f),
            };
        }
        if (local < 0) f = 0;
        var e = Easing.Evaluate(t.Ease, f);
        if (run.Slerp)
        {
            run.Applied = true;
            target.LocalRotation = Quaternion.Slerp(run.FromRotation, run.ToRotation, e);
            return;
        }
        // Unclamped, so back easings overshoot as they should.
        var value = run.From + (t.To - run.From) * e;
        run.Applied = true;
        Write(target, t.Property, value);
    }

    /// <summary>
    /// Packs any property into a Vector4 so that one interpolation serves them all; unused
    /// components are 0. Where the needed component is missing a neutral value is returned, such as
    /// white or full alpha. Must mirror Write in layout and in which component it prefers.
    /// </summary>
    private static Vector4 Read(Transform t, TweenProperty p)
    {
        switch (p)
        {
            case TweenProperty.Position: return new Vector4(t.Position, 0);
            case TweenProperty.LocalPosition: return new Vector4(t.LocalPosition, 0);
            case TweenProperty.AnchoredPosition: return t is RectTransform r ? new Vector4(r.AnchoredPosition, 0, 0) : new Vector4(t.LocalPosition, 0);
            case TweenProperty.SizeDelta: return t is RectTransform s ? new Vector4(s.SizeDelta, 0, 0) : Vector4.Zero;
            case TweenProperty.LocalScale: return new Vector4(t.LocalScale, 0);
            case TweenProperty.LocalRotation: return new Vector4(t.LocalEulerAngles, 0);
            case TweenProperty.Color:
            {
                var c = t.GameObject.GetComponent<Graphic>()?.Color ?? Color.White;
                return new Vector4(c.R, c.G, c.B, c.A);
            }
            case TweenProperty.Alpha:
                if (t.GameObject.GetComponent<CanvasGroup>() is { } g) return new Vector4(g.Alpha, 0, 0, 0);
                return new Vector4(t.GameObject.GetComponent<Graphic>()?.Color.A ?? 1, 0, 0, 0);
            case TweenProperty.FillAmount:
                return new Vector4(t.GameObject.GetComponent<Image>()?.FillAmount ?? 1, 0, 0, 0);
            case TweenProperty.Active:
                return new Vector4(t.GameObject.ActiveSelf ? 1 : 0, 0, 0, 0);
            default:
                return Vector4.Zero;
        }
    }

    private static void Write(Transform t, TweenProperty p, Vector4 v)
    {
        switch (p)
        {
            case TweenProperty.Position: t.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalPosition: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.AnchoredPosition:
                if (t is RectTransform r) r.AnchoredPosition = new Vector2(v.X, v.Y);
                else t.LocalPosition = t.LocalPosition with { X = v.X, Y = v.Y };
                break;
            case TweenProperty.SizeDelta:
                if (t is RectTransform s) s.SizeDelta = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.LocalScale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            // Reached only with a declared start value. The angles are interpolated separately, so
            // a turn from 0 to 360 goes all the way round, which a slerp between equal
            // orientations would not.
            case TweenProperty.LocalRotation: t.LocalRotation = Euler.ToQuaternion(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenProperty.Color:
                if (t.GameObject.GetComponent<Graphic>() is { } graphic) graphic.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case TweenProperty.Alpha:
                // A CanvasGroup takes precedence over the object's own graphic, as in Read. The
                // graphic's alpha is clamped because overshooting easings can leave the range 0 to
                // 1.
                if (t.GameObject.GetComponent<CanvasGroup>() is { } g) g.Alpha = v.X;
                else if (t.GameObject.GetComponent<Graphic>() is { } gr) gr.Color = gr.Color with { A = Math.Clamp(v.X, 0f, 1f) };
                break;
            case TweenProperty.FillAmount:
                if (t.GameObject.GetComponent<Image>() is { } img) img.FillAmount = v.X;
                break;
        }
    }
}
