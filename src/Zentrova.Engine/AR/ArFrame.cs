namespace Zentrova.Engine.AR;

/// <summary>
/// The AR backend's answer for one camera frame: the picture (RGBA, bottom row first, as textures
/// hold it), the intrinsics it was taken with, every active target's result and, in face mode, the face.
/// A backend may fill a released frame again for a later picture, so nothing of a frame is read after
/// its <see cref="Release"/>.
/// </summary>
public sealed class ArFrame
{
    private Action<ArFrame>? _recycle;

    public required long Sequence { get; set; }
    public required int Width { get; set; }
    public required int Height { get; set; }
    public required byte[] RgbaBottomUp { get; set; }
    public required CameraIntrinsics Intrinsics { get; set; }
    public IReadOnlyList<ArTargetResult> Targets { get; set; } = [];

    /// <summary>Null when face mode is off or no face was found.</summary>
    public ArFace? Face { get; set; }

    public bool FaceSearched { get; set; }

    /// <summary>
    /// Called once when the session no longer needs the picture (a later frame replaced this one), so the
    /// backend can reuse <see cref="RgbaBottomUp"/> for a later frame.
    /// </summary>
    public Action<ArFrame>? Recycle
    {
        get => _recycle;
        set => _recycle = value;
    }

    /// <summary>Gives the picture back to the backend (once; the frame's pixels must not be read after).</summary>
    public void Release() => Interlocked.Exchange(ref _recycle, null)?.Invoke(this);

    public ArTargetResult? Find(string name)
    {
        // By index: a foreach over the interface would allocate an enumerator per call, every frame.
        var targets = Targets;
        for (var i = 0; i < targets.Count; i++)
            if (targets[i].Name == name) return targets[i];
        return null;
    }
}
