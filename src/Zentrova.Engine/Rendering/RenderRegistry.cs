using Zentrova.Engine.Runtime;
namespace Zentrova.Engine.Rendering;

/// <summary>
/// The cameras, renderers and lights that are enabled in one world, kept so that renderers need not
/// walk the whole scene every frame. Components add themselves when enabled and leave when disabled.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _lights = [];

    public ListView<Camera> Cameras => new(_cameras);
    public ListView<Renderer> Renderers => new(_renderers);
    public ListView<Light> Lights => new(_lights);

    public static RenderRegistry Of(World world)
    {
        if (world.Services.TryGet<RenderRegistry>(out var registry) && registry is not null) return registry;
        registry = new RenderRegistry();
        world.Services.Register(registry);
        return registry;
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
}
