namespace Zentrova.Engine.Models;

/// <summary>A 3D model read from glTF, already in engine space (left-handed, Y up, +Z forward;
/// texture coordinates with the origin at the bottom left).</summary>
public sealed class ModelData
{
    public string Name { get; set; } = "";
    public List<ModelNode> Roots { get; } = new();
    public List<ModelMaterial> Materials { get; } = new();

    public IEnumerable<ModelNode> AllNodes()
    {
        var stack = new Stack<ModelNode>(Enumerable.Reverse(Roots));
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (var i = n.Children.Count - 1; i >= 0; i--) stack.Push(n.Children[i]);
        }
    }
}
