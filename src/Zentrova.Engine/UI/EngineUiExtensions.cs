using Zentrova.Engine.Input;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.UI;

/// <summary>Shortcuts to a world's screen, input, UI and physics services (installing them on first use).</summary>
public static class EngineUiExtensions
{
    public static Screen GetScreen(this World world) => UiModule.Install(world).Screen;
    public static Zentrova.Engine.Input.Input GetInput(this World world) => UiModule.Install(world).Input;
    public static EventSystem GetEventSystem(this World world) => UiModule.Install(world).Events;
    public static CanvasUpdateSystem GetCanvases(this World world) => UiModule.Install(world).Canvases;
    public static PhysicsWorld GetPhysics(this World world) => UiModule.Install(world).Physics;
}
