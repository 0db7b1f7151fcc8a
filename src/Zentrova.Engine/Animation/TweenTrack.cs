using System.Numerics;

namespace Zentrova.Engine.Animation;

/// <summary>
/// One property of one object moved while a state plays: from <see cref="From"/> (or wherever it is when
/// the state begins) to <see cref="To"/> over <see cref="Duration"/> seconds after <see cref="Delay"/>.
/// Values are packed: positions and scales in x, y, z; colours as r, g, b, a; single numbers in x.
/// </summary>
public sealed record TweenTrack(
    string? Path,
    TweenProperty Property,
    Vector4 To,
    Vector4? From = null,
    float Duration = 0.25f,
    float Delay = 0,
    Ease Ease = Ease.OutQuad,
    TweenLoop Loop = TweenLoop.Once)
{
    /// <summary>Seconds until the track has reached its end (repeating tracks never end).</summary>
    public float EndTime => Loop == TweenLoop.Once ? Delay + Duration : float.PositiveInfinity;
}
