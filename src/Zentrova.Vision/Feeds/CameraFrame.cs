using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>One frame of a feed (BGR), with the intrinsics it was taken with. Owns its image.</summary>
public sealed class CameraFrame(Mat image, CameraIntrinsics intrinsics, long sequence, double timestampSeconds) : IDisposable
{
    public Mat Image { get; } = image;
    public CameraIntrinsics Intrinsics { get; } = intrinsics;

    /// <summary>Counts up from 1 per feed.</summary>
    public long Sequence { get; } = sequence;

    /// <summary>Seconds since the feed opened.</summary>
    public double TimestampSeconds { get; } = timestampSeconds;

    /// <summary>Virtual feed only: where the card truly is (null when no card is on the desk).</summary>
    public CvPose? TruePose { get; init; }

    /// <summary>Virtual feed only: the picture's true corners in pixels.</summary>
    public Point2d[]? TrueCorners { get; init; }

    public void Dispose() => Image.Dispose();
}
