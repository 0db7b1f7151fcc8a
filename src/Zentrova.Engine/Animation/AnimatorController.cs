namespace Zentrova.Engine.Animation;

/// <summary>
/// The definition an animator runs: parameters and one or more layers of states and transitions.
/// Scene code builds it with <see cref="Build"/>; one controller can serve many animators.
/// </summary>
public sealed class AnimatorController
{
    internal AnimatorController(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>Parameters are read and set every frame by some components: a plain loop, no closure.</summary>
    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in Parameters)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>Defines a controller in a few lines; see <see cref="AnimatorControllerBuilder"/>.</summary>
    public static AnimatorController Build(string name, Action<AnimatorControllerBuilder> define)
    {
        var builder = new AnimatorControllerBuilder(name);
        define(builder);
        return builder.Build();
    }

    public static AnimatorController Build(Action<AnimatorControllerBuilder> define) => Build("Controller", define);
}
