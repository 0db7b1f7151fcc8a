using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// One frame of a feed (BGR), with the intrinsics it was taken with. Owns its image: disposing the
/// frame frees it, or gives it back to the feed's pool for a later frame, so a disposed frame's image
/// must not be used any more.
/// </summary>
public sealed class CameraFrame(Mat image, CameraIntrinsics intrinsics, long sequence, double timestampSeconds) : IDisposable
{
    private MatPool? _pool;
    private int _disposed;

    internal CameraFrame(Mat image, CameraIntrinsics intrinsics, long sequence, double timestampSeconds, MatPool pool)
        : this(image, intrinsics, sequence, timestampSeconds) => _pool = pool;

    public Mat Image { get; } = image;
    public CameraIntrinsics Intrinsics { get; } = intrinsics;

    /// <summary>Counts up from 1 per feed.</summary>
    public long Sequence { get; } = sequence;

    /// <summary>Seconds since the feed opened.</summary>
    public double TimestampSeconds { get; } = timestampSeconds;

    /// <summary>
    /// Frames of one feed with the same non-zero id show exactly the same pixels (a still scene of the
    /// virtual desk, a still picture), so work done on one holds for the others; 0 when the feed
    /// cannot tell (a webcam: every frame is new).
    /// </summary>
    public long PictureId { get; init; }

    private static long _lastPictureId;

    /// <summary>
    /// An id no other picture of any feed has had: a camera switched for another must never look like
    /// one repeating its picture.
    /// </summary>
    public static long NewPictureId() => Interlocked.Increment(ref _lastPictureId);

    /// <summary>Virtual feed only: where the card truly is (null when no card is on the desk).</summary>
    public CvPose? TruePose { get; init; }

    /// <summary>Virtual feed only: the picture's true corners in pixels.</summary>
    public Point2d[]? TrueCorners { get; init; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        if (_pool is { } pool) pool.Return(Image);
        else Image.Dispose();
        _pool = null;
    }
}
