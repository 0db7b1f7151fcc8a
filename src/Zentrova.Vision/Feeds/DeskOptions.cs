using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>How the virtual desk camera takes its picture.</summary>
public sealed record DeskOptions
{
    public int Width { get; init; } = 640;
    public int Height { get; init; } = 480;
    public double VerticalFovDegrees { get; init; } = 60;

    /// <summary>Replaces the pinhole model built from size and field of view.</summary>
    public CameraIntrinsics? Intrinsics { get; init; }

    /// <summary>Desk picture (any size, stretched to the frame); null draws the built-in wooden desk.</summary>
    public Mat? Background { get; init; }

    /// <summary>White paper around the picture, as a fraction of the picture's width.</summary>
    public double PaperMargin { get; init; } = 0.06;

    /// <summary>Gaussian blur sigma in pixels (defocus); 0 for none.</summary>
    public double BlurSigma { get; init; }

    /// <summary>Sensor noise, standard deviation in grey levels; 0 for none.</summary>
    public double NoiseSigma { get; init; }

    /// <summary>Exposure gain (1 = unchanged).</summary>
    public double Brightness { get; init; } = 1.0;

    /// <summary>Uneven light: 0 flat, 0.5 means the darker side gets half the light of the brighter one.</summary>
    public double LightGradient { get; init; }

    /// <summary>Direction of the uneven light, degrees, 0 = bright on the left.</summary>
    public double LightAngleDegrees { get; init; }

    /// <summary>Seed for the noise, so frames can be reproduced.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Seed for the built-in desk's grain; a feed keeps it, so its desk looks the same in every frame.</summary>
    public int GrainSeed { get; init; } = 1;

    public CameraIntrinsics ResolveIntrinsics() =>
        Intrinsics ?? CameraIntrinsics.FromVerticalFov(Width, Height, VerticalFovDegrees);
}
