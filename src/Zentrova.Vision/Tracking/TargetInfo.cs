namespace Zentrova.Vision.Tracking;

/// <summary>An active image target: its name, source file (when made from one) and printed size in metres.</summary>
public sealed record TargetInfo(string Name, string? SourcePath, double WidthMeters, double HeightMeters, int PixelWidth, int PixelHeight, int Features);
