namespace Zentrova.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with this renderer's materials.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => GameObject.GetComponent<MeshFilter>()?.Mesh;
}
