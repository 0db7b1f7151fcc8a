using Zentrova.Engine.Input;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Runtime;
using InputState = Zentrova.Engine.Input.Input;

namespace Zentrova.Engine.UI;

/// <summary>
/// The screen, input, UI, animation and physics services of one world, with the frame systems that
/// drive them: input read in the input phase, pointer events in the events phase, physics triggers
/// after each fixed step, animators in the animation phase, layout in the layout phase. Installed once
/// per world; services already registered (a window's screen or input) are kept.
/// </summary>
public sealed class UiModule : IFrameSystem
{
    private UiModule(World world)
    {
        World = world;
        Screen = world.Services.GetOrAdd(() => new Screen());
        Input = world.Services.GetOrAdd(() => new InputState());
        Canvases = world.Services.GetOrAdd(() => new CanvasUpdateSystem(world));
        Events = world.Services.GetOrAdd(() => new EventSystem(world));
        Physics = world.Services.GetOrAdd(() => new PhysicsWorld(world));
        Animators = world.Services.GetOrAdd(() => new Animation.AnimatorSystem(world));
    }

    public World World { get; }
    public Screen Screen { get; }
    public InputState Input { get; }
    public CanvasUpdateSystem Canvases { get; }
    public EventSystem Events { get; }
    public PhysicsWorld Physics { get; }
    public Animation.AnimatorSystem Animators { get; }

    /// <summary>Registers the services and frame systems with the world (once) and returns them.</summary>
    public static UiModule Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<UiModule>(out var existing)) return existing;
        var module = new UiModule(world);
        world.Services.Register(module);
        world.AddSystem(module);
        return module;
    }

    internal static UiModule? Find(World world) => world.Services.Find<UiModule>();

    public FramePhase Phases => FramePhase.Input | FramePhase.Events | FramePhase.FixedStep | FramePhase.Animation | FramePhase.Layout;

    /// <summary>Early in each phase so app systems of the same phase see this frame's state.</summary>
    public int Order => -100;

    public void Run(World world, FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Input:
                Input.Update();
                break;
            case FramePhase.Events:
                Canvases.Validate();
                Events.Process();
                break;
            case FramePhase.FixedStep:
                Physics.Step();
                break;
            case FramePhase.Animation:
                Animators.Step();
                break;
            case FramePhase.Layout:
                Canvases.Validate();
                break;
        }
    }
}
