namespace Zentrova.Engine.Models;

public sealed class ModelLoadOptions
{
    public static ModelLoadOptions Default { get; } = new();

    /// <summary>Seconds the archive download may take; 0 means the network's default.</summary>
    public int TimeoutSeconds { get; init; }

    /// <summary>Name for the loaded root object; null keeps the model's own.</summary>
    public string? RootName { get; init; }
}
