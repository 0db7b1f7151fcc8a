using System.Numerics;

namespace Zentrova.Engine.Models;

public sealed class ModelNode
{
    public string Name { get; set; } = "";
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>The node's mesh, one entry per glTF primitive (each with its own material).</summary>
    public List<ModelPrimitive> Primitives { get; } = new();
    public List<ModelNode> Children { get; } = new();
}
