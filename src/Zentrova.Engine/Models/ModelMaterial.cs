using System.Numerics;

namespace Zentrova.Engine.Models;

public sealed class ModelMaterial
{
    public string Name { get; set; } = "";
    public Vector4 BaseColor { get; set; } = Vector4.One;
    /// <summary>Encoded PNG or JPEG of the base colour texture, when the model has one.</summary>
    public byte[]? BaseColorTexture { get; set; }
    public bool DoubleSided { get; set; }
    public bool Transparent { get; set; }
    public bool Unlit { get; set; }
}
