namespace Zentrova.Engine.AR;

/// <summary>
/// What the engine needs of an AR tracking backend: a camera feed, image targets made at run time
/// from picture files, per-frame results and a face search. Work runs off the main thread; the
/// engine's <see cref="ArSession"/> hands results over to it.
/// </summary>
public interface IArBackend : IDisposable
{
    /// <summary>Which feed is shown, for logs.</summary>
    string FeedName { get; }

    CameraIntrinsics Intrinsics { get; }

    /// <summary>Whether a face detector could be loaded; without one face mode reports no face.</summary>
    bool FaceDetectorAvailable { get; }

    /// <summary>Search frames for a face as well as for targets.</summary>
    bool FaceMode { get; set; }

    /// <summary>
    /// While true the feed is not read and no frame is tracked (no AR camera is showing the picture);
    /// setting it never waits for the workers.
    /// </summary>
    bool Paused { get; set; }

    /// <summary>
    /// Makes an image target from a picture file (absolute path) of the given printed width.
    /// Slow (feature extraction): call it off the main thread. Throws with a clear message on bad input.
    /// </summary>
    ArTargetInfo AddImageTarget(string name, string absolutePath, float widthMeters);

    bool RemoveImageTarget(string name);

    /// <summary>Starts the feed and tracking; <paramref name="frameReady"/> is called on a worker for every processed frame.</summary>
    void Start(Action<ArFrame> frameReady);

    void Stop();
}
