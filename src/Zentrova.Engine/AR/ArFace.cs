using System.Numerics;

namespace Zentrova.Engine.AR;

/// <summary>
/// The face found in a frame: its centre in camera space (engine axes, metres, from its size on
/// screen and an average face width) and its upright box in pixels (top-left origin).
/// </summary>
public sealed record ArFace(Vector3 Position, float WidthMeters, float PixelX, float PixelY, float PixelWidth, float PixelHeight)
{
    /// <summary>How far the face leans in the picture, degrees, positive clockwise as the camera sees it.</summary>
    public float RollDegrees { get; init; }
}
