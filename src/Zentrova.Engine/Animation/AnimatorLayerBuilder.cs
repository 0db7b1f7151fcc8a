/*
 * Fills one AnimatorLayer through chained calls: State adds a named state and lets an
 * AnimatorStateBuilder define it, and both transition methods end in AddTransition. Every call
 * writes straight into the layer, so there is no final build step. Default and the transitions
 * store state names without looking them up, so they may name a state that is added later.
 */
namespace Zentrova.Engine.Animation;

/// <summary>States and transitions of one layer. The first state is the default unless set.</summary>
public class AnimatorLayerBuilder
{
    internal AnimatorLayerBuilder(AnimatorLayer layer) => Target = layer;

    internal AnimatorLayer Target { get; }

    public AnimatorLayerBuilder State(string name, Action<AnimatorStateBuilder>? define = null)
    {
        if (Target.FindState(name) is not null)
            throw new ArgumentException($"State '{name}' is defined twice in layer '{Target.Name}'.", nameof(name));
        var state = new AnimatorState(name);
        Target.States.Add(state);
        define?.Invoke(new AnimatorStateBuilder(state));
        // Fills the default only while it is null, so an earlier Default call wins over the first
        // state.
        Target.DefaultState ??= name;
        return this;
    }

    public AnimatorLayerBuilder Default(string state)
    {
        Target.DefaultState = state;
        return this;
    }

    public AnimatorLayerBuilder Transition(string from, string to, Action<AnimatorTransitionBuilder>? conditions = null) =>
        AddTransition(from, to, conditions);

    /// <summary>A transition taken from whichever state is current.</summary>
    public AnimatorLayerBuilder AnyTransition(string to, Action<AnimatorTransitionBuilder>? conditions = null) =>
        AddTransition(null, to, conditions);

    private AnimatorLayerBuilder AddTransition(string? from, string to, Action<AnimatorTransitionBuilder>? conditions)
    {
        var t = new AnimatorTransition(from, to);
        conditions?.Invoke(new AnimatorTransitionBuilder(t));
        Target.Transitions.Add(t);
        return this;
    }
}
