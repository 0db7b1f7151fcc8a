/*
 * Turns typed calls into TweenTrack records on one AnimatorState. Each tween method packs its
 * target and optional start into a Vector4 and passes through Track, which checks the duration and
 * appends. Looping then rewrites the track at the end of the list, so it has to follow directly
 * after the tween it is meant for. Speed and the enter and exit hooks act on the state itself, not
 * on a track.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;

namespace Zentrova.Engine.Animation;

/// <summary>
/// Adds tweens to a state. Every method takes the target value, the duration, an easing, an optional
/// child path below the animator's object (null for the object itself) and an optional start value
/// (omitted: wherever the property is when the state begins).
/// </summary>
public sealed class AnimatorStateBuilder
{
    private readonly AnimatorState _state;

    internal AnimatorStateBuilder(AnimatorState state) => _state = state;

    public AnimatorStateBuilder Track(TweenTrack track)
    {
        // NaN needs its own test because NaN < 0 is false. Zero is allowed, and Active relies on
        // it to make a track with no duration.
        if (track.Duration < 0 || float.IsNaN(track.Duration))
            throw new ArgumentOutOfRangeException(nameof(track), $"Tween duration must be zero or more in state '{_state.Name}'.");
        _state.Tracks.Add(track);
        return this;
    }

    /// <summary>
    /// Fills x and y and leaves z and w at 0. A missing start stays null instead of becoming a zero
    /// vector, since null means the tween starts from the current value.
    /// </summary>
    public AnimatorStateBuilder AnchoredPosition(Vector2 to, float duration = 0.25f, Ease ease = Ease.OutQuad, string? path = null, Vector2? from = null, float delay = 0) =>
        Track(new TweenTrack(path, TweenProperty.AnchoredPosition, new Vector4(to, 0, 0), from is { } f ? new Vector4(f, 0, 0) : null, duration, delay, ease));

    public AnimatorStateBuilder SizeDelta(Vector2 to, float duration = 0.25f, Ease ease = Ease.OutQuad, string? path = null, Vector2? from = null, float delay = 0) =>
        Track(new TweenTrack(path, TweenProperty.SizeDelta, new Vector4(to, 0, 0), from is { } f ? new Vector4(f, 0, 0) : null, duration, delay, ease));

    /// <summary>
    /// The three coordinates go in x, y and z, with w left at 0; LocalPosition, both Scale
    /// overloads and Rotation pack the same way.
    /// </summary>
    public AnimatorStateBuilder Position(Vector3 to, float duration = 0.25f, Ease ease = Ease.OutQuad, string? path = null, Vector3? from = null, float delay = 0) =>
        Track(new TweenTrack(path, TweenProperty.Position, new Vector4(to, 0), from is { } f ? new Vector4(f, 0) : null, duration, delay, ease));

    public AnimatorStateBuilder LocalPosition(Vector3 to, float duration = 0.25f, Ease ease = Ease.OutQuad, string? path = null, Vector3? from = null, float delay = 0) =>
        Track(new TweenTrack(path, TweenProperty.LocalPosition, new Vector4(to, 0), from is { } f ? new Vector4(f, 0) : null, duration, delay, ease));

    public AnimatorStateBuilder Scale(Vector3 to, float duration = 0.25f, Ease ease = Ease.OutQuad, string? path = null, Vector3? from = null, float delay = 0) =>
        Track(new TweenTrack(path, TweenProperty.LocalScale, new Vector4(to, 0), from is { } f ? new Vector4(f, 0) : null, duration, delay, ease));

    /// <summary>
    /// Uniform scale: 1.5 becomes (1.5, 1.5, 1.5), and a given start is spread over the axes in the
    /// same way before the vector overload builds the track.
    /// </summary>
    public AnimatorStateBuilder Scale(float to, float duration = 0.25f, Ease ease = Ease.OutQuad, string? path = null, float? from = null, float delay = 0) =>
        Scale(new Vector3(to), duration, ease, path, from is { } f ? new Vector3(f) : null, delay);

    /// <summary>Local Euler angles in degrees; without a start value the turn takes the short way.</summary>
    public AnimatorStateBuilder Rotation(Vector3 toDegrees, float duration = 0.25f, Ease ease = Ease.OutQuad, string? path = null, Vector3? fromDegrees = null, float delay = 0) =>
        Track(new TweenTrack(path, TweenProperty.LocalRotation, new Vector4(toDegrees, 0), fromDegrees is { } f ? new Vector4(f, 0) : null, duration, delay, ease));

    /// <summary>A turn about the viewing axis that repeats for as long as the state lasts (a loading spinner).</summary>
    public AnimatorStateBuilder Spin(float degreesPerTurn = -360f, float secondsPerTurn = 1f, string? path = null) =>
        Track(new TweenTrack(path, TweenProperty.LocalRotation, new Vector4(0, 0, degreesPerTurn, 0), Vector4.Zero, secondsPerTurn, 0, Ease.Linear, TweenLoop.Repeat));

    /// <summary>
    /// All four channels are tweened, so this also moves the alpha; use Alpha to move that alone.
    /// </summary>
    public AnimatorStateBuilder Color(Color to, float duration = 0.25f, Ease ease = Ease.OutQuad, string? path = null, Color? from = null, float delay = 0) =>
        Track(new TweenTrack(path, TweenProperty.Color, new Vector4(to.R, to.G, to.B, to.A), from is { } f ? new Vector4(f.R, f.G, f.B, f.A) : null, duration, delay, ease));

    /// <summary>
    /// A single number travels in x, as it does for FillAmount and Active.
    /// </summary>
    public AnimatorStateBuilder Alpha(float to, float duration = 0.25f, Ease ease = Ease.OutQuad, string? path = null, float? from = null, float delay = 0) =>
        Track(new TweenTrack(path, TweenProperty.Alpha, new Vector4(to, 0, 0, 0), from is { } f ? new Vector4(f, 0, 0, 0) : null, duration, delay, ease));

    public AnimatorStateBuilder FillAmount(float to, float duration = 0.25f, Ease ease = Ease.OutQuad, string? path = null, float? from = null, float delay = 0) =>
        Track(new TweenTrack(path, TweenProperty.FillAmount, new Vector4(to, 0, 0, 0), from is { } f ? new Vector4(f, 0, 0, 0) : null, duration, delay, ease));

    /// <summary>Shows or hides an object once <paramref name="delay"/> seconds of the state have passed.</summary>
    public AnimatorStateBuilder Active(bool active, float delay = 0, string? path = null) =>
        Track(new TweenTrack(path, TweenProperty.Active, new Vector4(active ? 1 : 0, 0, 0, 0), null, 0, delay, Ease.Linear));

    /// <summary>Repeats or ping-pongs the tween added last.</summary>
    public AnimatorStateBuilder Looping(TweenLoop loop = TweenLoop.Repeat)
    {
        if (_state.Tracks.Count == 0) throw new InvalidOperationException($"State '{_state.Name}' has no tween to loop.");
        // TweenTrack is a record, so this puts a changed copy in the last slot and leaves an
        // instance passed to Track as it was. With Repeat or PingPong the copy's EndTime is
        // infinite and the state's Length no longer counts it: a 0.25 s Once track beside a
        // looping one gives a Length of 0.25.
        _state.Tracks[^1] = _state.Tracks[^1] with { Loop = loop };
        return this;
    }

    public AnimatorStateBuilder Speed(float speed)
    {
        // Replaces the earlier value, so the last call counts; speeds do not multiply up.
        _state.Speed = speed;
        return this;
    }

    public AnimatorStateBuilder OnEnter(Action<Animator> action)
    {
        // Combines with hooks already set, so several OnEnter calls all run, in the order they
        // were added. OnExit does the same.
        _state.Entered += action;
        return this;
    }

    public AnimatorStateBuilder OnExit(Action<Animator> action)
    {
        _state.Exited += action;
        return this;
    }
}
