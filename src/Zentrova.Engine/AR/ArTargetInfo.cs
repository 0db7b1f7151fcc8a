namespace Zentrova.Engine.AR;

/// <summary>A created image target: name, source picture and printed size in metres.</summary>
public sealed record ArTargetInfo(string Name, string SourcePath, float WidthMeters, float HeightMeters);
