using System.Text.Json.Serialization;

namespace Zentrova.Engine.Bundles;

/// <summary>The content of a bundle's scene.json: the scene's name and its tree of objects.</summary>
public sealed class BundleSceneDocument
{
    public const int CurrentFormat = 1;
    public const string FileName = "scene.json";

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("objects")] public List<BundleObjectData> Objects { get; set; } = new();

    /// <summary>Every object of the tree, parents before children.</summary>
    public IEnumerable<BundleObjectData> AllObjects()
    {
        var stack = new Stack<BundleObjectData>(Enumerable.Reverse(Objects));
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }
}
