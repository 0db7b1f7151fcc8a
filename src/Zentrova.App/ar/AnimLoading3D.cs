using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Ar;

/// <summary>
/// The 3D loading indicator: a ring whose texture turns while something loads, and the lights that
/// go with it. The tracking handler switches the mesh and the lights.
/// </summary>
public sealed class AnimLoading3D : Behaviour
{
    /// <summary>The child of the base object with the base's own loading mark.</summary>
    public const string NombreHijoBase = "Loading3D";

    public MeshRenderer? Malla;
    public GameObject?[] Luces = [];

    /// <summary>Turns per second of the texture.</summary>
    public float Velocidad = 0.75f;

    public void SetMesh(bool state)
    {
        if (Malla is not null) Malla.Enabled = state;
    }

    public void SetLights(bool state)
    {
        foreach (var luz in Luces) luz?.SetActive(state);
    }

    protected override void Update()
    {
        if (Malla is not { Enabled: true, SharedMaterial: { } material }) return;
        var offset = material.MainTextureOffset;
        material.MainTextureOffset = offset with { X = (offset.X + Velocidad * World.Time.DeltaTime) % 1f };
    }
}
