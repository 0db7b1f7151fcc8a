using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Models;

/// <summary>What a zipped-model load reports, in this order: progress (0..1) while it runs, then either
/// the model (geometry built, materials pending) followed by the materials, or one error.</summary>
public sealed class ModelLoadCallbacks
{
    public Action<GameObject>? OnLoad { get; init; }
    public Action<GameObject>? OnMaterialsLoad { get; init; }
    public Action<string>? OnError { get; init; }
    public Action<float>? OnProgress { get; init; }
}
