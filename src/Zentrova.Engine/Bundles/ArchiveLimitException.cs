namespace Zentrova.Engine.Bundles;

/// <summary>An archive went past one of its <see cref="ArchiveLimits"/> while it was being expanded.</summary>
public sealed class ArchiveLimitException(string message) : Exception(message);
