namespace Zentrova.Engine.Animation;

/// <summary>
/// One state machine of a controller. Layers run side by side on the same parameters, each with its
/// own current state, so independent switches ("abrir", "EnCanal") need no combined states.
/// </summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public string? DefaultState { get; set; }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);
}
