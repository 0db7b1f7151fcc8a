namespace Zentrova.Engine.Video;

/// <summary>A video shipped with the app or a scene: a path to a file the backend can open.</summary>
public sealed record VideoClip(string Name, string OriginalPath);
