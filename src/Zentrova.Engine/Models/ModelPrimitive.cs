using System.Numerics;

namespace Zentrova.Engine.Models;

/// <summary>One triangle list with its vertex attributes.</summary>
public sealed class ModelPrimitive
{
    public Vector3[] Positions { get; set; } = [];
    public Vector3[]? Normals { get; set; }
    public Vector2[]? TexCoords { get; set; }
    public Vector4[]? Colors { get; set; }
    /// <summary>Triangle indices, clockwise seen from the front (engine winding).</summary>
    public int[] Indices { get; set; } = [];
    /// <summary>Index into <see cref="ModelData.Materials"/>, or -1 for the default material.</summary>
    public int MaterialIndex { get; set; } = -1;
}
