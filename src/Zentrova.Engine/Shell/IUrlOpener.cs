namespace Zentrova.Engine.Shell;

/// <summary>Hands a checked address to whatever the platform opens addresses with.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false with a reason when the address could not be handed over.</summary>
    bool TryOpen(string url, out string? error);
}
