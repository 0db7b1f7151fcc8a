using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Rendering;

/// <summary>A light for lit materials. A directional light shines along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    protected override void OnDestroy() => RenderRegistry.Of(World).Remove(this);
}
