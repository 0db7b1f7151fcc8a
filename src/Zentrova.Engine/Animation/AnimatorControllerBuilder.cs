namespace Zentrova.Engine.Animation;

/// <summary>
/// Builds a controller: parameters, states and transitions of the base layer, further layers, and
/// <see cref="Toggle"/> for the common case of a bool that moves something between two places.
/// <code>
/// var panel = AnimatorController.Build("PanelVideos", c => c
///     .Toggle("abrir", off => off.AnchoredPosition(new(0, -700), 0.35f), on => on.AnchoredPosition(new(0, 0), 0.35f))
///     .Toggle("ocultar", off => off.Alpha(1), on => on.Alpha(0)));
/// </code>
/// </summary>
public sealed class AnimatorControllerBuilder : AnimatorLayerBuilder
{
    private readonly AnimatorController _controller;

    internal AnimatorControllerBuilder(string name) : this(new AnimatorController(name)) { }

    private AnimatorControllerBuilder(AnimatorController controller) : base(NewLayer(controller, "Base")) => _controller = controller;

    private static AnimatorLayer NewLayer(AnimatorController c, string name)
    {
        var layer = new AnimatorLayer(name);
        c.Layers.Add(layer);
        return layer;
    }

    public AnimatorControllerBuilder Bool(string name, bool defaultValue = false) => Param(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorControllerBuilder Int(string name, int defaultValue = 0) => Param(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorControllerBuilder Float(string name, float defaultValue = 0) => Param(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorControllerBuilder Trigger(string name) => Param(name, AnimatorParameterType.Trigger, 0);

    private AnimatorControllerBuilder Param(string name, AnimatorParameterType type, float value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("Parameter names cannot be empty.", nameof(name));
        if (_controller.FindParameter(name) is { } existing)
        {
            if (existing.Type != type)
                throw new ArgumentException($"Parameter '{name}' is already a {existing.Type}.", nameof(name));
            return this;
        }
        _controller.Parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    public new AnimatorControllerBuilder State(string name, Action<AnimatorStateBuilder>? define = null)
    {
        base.State(name, define);
        return this;
    }

    public new AnimatorControllerBuilder Default(string state)
    {
        base.Default(state);
        return this;
    }

    public new AnimatorControllerBuilder Transition(string from, string to, Action<AnimatorTransitionBuilder>? conditions = null)
    {
        base.Transition(from, to, conditions);
        return this;
    }

    public new AnimatorControllerBuilder AnyTransition(string to, Action<AnimatorTransitionBuilder>? conditions = null)
    {
        base.AnyTransition(to, conditions);
        return this;
    }

    /// <summary>Adds a layer with its own states and transitions.</summary>
    public AnimatorControllerBuilder Layer(string name, Action<AnimatorLayerBuilder> define)
    {
        if (_controller.Layers.Any(l => l.Name == name)) throw new ArgumentException($"Layer '{name}' is defined twice.", nameof(name));
        define(new AnimatorLayerBuilder(NewLayer(_controller, name)));
        return this;
    }

    /// <summary>
    /// A bool parameter with a layer of its own: state "<paramref name="parameter"/>:false" (the
    /// default) and "<paramref name="parameter"/>:true", switching whenever the bool changes.
    /// </summary>
    public AnimatorControllerBuilder Toggle(string parameter, Action<AnimatorStateBuilder> whenFalse, Action<AnimatorStateBuilder> whenTrue, bool defaultValue = false)
    {
        Bool(parameter, defaultValue);
        var off = parameter + ":false";
        var on = parameter + ":true";
        return Layer(parameter, l => l
            .State(off, whenFalse)
            .State(on, whenTrue)
            .Default(defaultValue ? on : off)
            .Transition(off, on, t => t.If(parameter))
            .Transition(on, off, t => t.IfNot(parameter)));
    }

    /// <summary>
    /// A trigger that plays a state once from wherever the layer is, then returns to
    /// <paramref name="returnTo"/> when its tweens are done.
    /// </summary>
    public AnimatorControllerBuilder OnTrigger(string trigger, string stateName, Action<AnimatorStateBuilder> define, string returnTo)
    {
        Trigger(trigger);
        State(stateName, define);
        AnyTransition(stateName, t => t.Trigger(trigger).ToSelf());
        Transition(stateName, returnTo, t => t.WhenFinished());
        return this;
    }

    internal AnimatorController Build()
    {
        // An unused base layer (only other layers defined) is dropped.
        if (_controller.Layers.Count > 1 && _controller.Layers[0].States.Count == 0) _controller.Layers.RemoveAt(0);
        foreach (var layer in _controller.Layers)
        {
            if (layer.States.Count == 0)
                throw new ArgumentException($"Layer '{layer.Name}' of controller '{_controller.Name}' has no states.");
            if (layer.DefaultState is { } d && layer.FindState(d) is null)
                throw new ArgumentException($"Default state '{d}' of layer '{layer.Name}' does not exist.");
            foreach (var t in layer.Transitions)
            {
                if (t.From is { } f && layer.FindState(f) is null)
                    throw new ArgumentException($"Transition from unknown state '{f}' in layer '{layer.Name}'.");
                if (layer.FindState(t.To) is null)
                    throw new ArgumentException($"Transition to unknown state '{t.To}' in layer '{layer.Name}'.");
                foreach (var c in t.Conditions)
                    if (_controller.FindParameter(c.Parameter) is null)
                        throw new ArgumentException($"Transition to '{t.To}' uses undeclared parameter '{c.Parameter}'.");
            }
        }
        return _controller;
    }
}
