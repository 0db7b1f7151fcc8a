using System.Diagnostics;
using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// The virtual desk as a live feed. The card picture, its pose and the options can be changed at any
/// time from any thread (the desktop moves the card with the keyboard) without waiting for a frame being
/// drawn: the reader takes the change up with its next frame. The desk with the card is drawn only when
/// something changed; a steady frame is a copy of it in a pooled picture plus the sensor noise (without
/// noise, a pooled picture that still holds that very scene is handed out as it is, so readers must not
/// write into frames). Every frame carries the ground truth.
/// </summary>
public sealed class VirtualCameraFeed : ICameraFeed, Faces.IFaceViewFeed
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    // Held by the reader only; writers never take it.
    private readonly ReaderGate _readGate;
    private readonly MatPool _pool = new(4);
    private readonly Mat _scene = new();
    private readonly Mat[] _noiseScratch = [new Mat(), new Mat()];
    private readonly SensorNoise _noise = new();
    // Which picture each pooled image holds (and at which address: a resized image holds nothing), so
    // that a repeated noiseless picture is not copied again into an image that already holds it.
    private readonly Dictionary<Mat, (IntPtr Data, long Picture)> _held = new(ReferenceEqualityComparer.Instance);
    private Mat _card;
    private Mat? _nextCard;
    private int _cardVersion;
    private long _sequence;
    private long _picture;
    private volatile CardPose? _pose = new();
    private volatile DeskOptions _options;
    private volatile bool _faceView;
    private Mat? _face;
    private DeskOptions? _faceOptions;
    private DeskOptions? _faceOptionsFor;

    private bool _sceneValid;
    private int _sceneCard;
    private CardPose? _scenePose;
    private DeskOptions? _sceneOptions;
    private VirtualDesk.Scene _sceneInfo;

    public VirtualCameraFeed(Mat? card = null, DeskOptions? options = null, double framesPerSecond = 30)
    {
        _readGate = new ReaderGate(Free);
        _card = card is null ? SampleCards.Create(1) : Imaging.MatConvert.ToBgr(card);
        ShowsSampleCard = card is null;
        _options = options ?? new DeskOptions();
        Intrinsics = _options.ResolveIntrinsics();
        FramesPerSecond = framesPerSecond;
    }

    public string Name => "virtual";
    public CameraIntrinsics Intrinsics { get; }
    public double FramesPerSecond { get; }

    public DeskOptions Options
    {
        get => _options;
        set => _options = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where the card lies; null takes it off the desk.</summary>
    public CardPose? Pose
    {
        get => _pose;
        set => _pose = value;
    }

    /// <summary>
    /// Shows the user's face (a drawn portrait in front of a wall) in place of the desk; the card's pose
    /// moves and turns the face, so the same keys move both.
    /// </summary>
    public bool FaceView
    {
        get => _faceView;
        set => _faceView = value;
    }

    /// <summary>Where the face sits while the card is off the desk.</summary>
    public static readonly CardPose FacePose = new(0.65, WidthMeters: 0.3);

    /// <summary>How much further than the card the face is.</summary>
    public const double FaceDistanceExtra = 0.25;

    /// <summary>Desk pictures drawn so far (a steady card is drawn once, not once per frame).</summary>
    public int ScenesDrawn { get; private set; }

    /// <summary>True while the card shows the built-in sample print, which no catalogue knows: no picture was ever put on it.</summary>
    public bool ShowsSampleCard { get; private set; }

    /// <summary>Puts another picture on the card (copied); the next frame shows it.</summary>
    public void SetCard(Mat picture)
    {
        var copy = Imaging.MatConvert.ToBgr(picture);
        ShowsSampleCard = false;
        Interlocked.Exchange(ref _nextCard, copy)?.Dispose();
        if (_readGate.Closed) Interlocked.Exchange(ref _nextCard, null)?.Dispose();
    }

    /// <summary>Puts the picture of an image file on the card.</summary>
    public void SetCard(string imagePath)
    {
        using var picture = Cv2.ImRead(imagePath, ImreadModes.Color);
        if (picture.Empty()) throw new InvalidDataException($"cannot read the card picture '{imagePath}'");
        SetCard(picture);
    }

    public CameraFrame Read()
    {
        using var _ = _readGate.Enter();
        ObjectDisposedException.ThrowIf(_readGate.Closed, this);
        return Draw();
    }

    private CameraFrame Draw()
    {
        var seq = Interlocked.Increment(ref _sequence);
        var t = _clock.Elapsed.TotalSeconds;
        if (Interlocked.Exchange(ref _nextCard, null) is { } next)
        {
            _card.Dispose();
            _card = next;
            _cardVersion++;
        }
        var pose = _pose;
        var options = _options;
        var picture = _card;
        if (_faceView)
        {
            _face ??= Faces.VirtualFace.Create();
            if (!ReferenceEquals(_faceOptionsFor, options))
            {
                _faceOptionsFor = options;
                _faceOptions?.Background?.Dispose();
                _faceOptions = options with { PaperMargin = 0, Background = Faces.VirtualFace.Room(options.Width, options.Height) };
            }
            picture = _face;
            options = _faceOptions!;
            // A head is further away than a card held in front of the camera.
            pose = pose is null ? FacePose : pose with { WidthMeters = FacePose.WidthMeters, DistanceMeters = pose.DistanceMeters + FaceDistanceExtra };
        }
        if (!_sceneValid || _sceneCard != _cardVersion || !Equals(pose, _scenePose) ||
            !(ReferenceEquals(options, _sceneOptions) || options.Equals(_sceneOptions)))
        {
            _sceneInfo = VirtualDesk.DrawScene(_scene, picture, pose, options);
            VirtualDesk.ApplyLens(_scene, options);
            _sceneValid = true;
            _sceneCard = _cardVersion;
            _scenePose = pose;
            _sceneOptions = options;
            ScenesDrawn++;
            _picture = CameraFrame.NewPictureId();
        }
        // Without sensor noise a scene that was not drawn again gives the very same picture.
        else if (options.NoiseSigma > 0)
        {
            _picture = CameraFrame.NewPictureId();
        }
        var image = _pool.Rent(_scene.Rows, _scene.Cols, _scene.Type());
        if (options.NoiseSigma <= 0)
        {
            if (!_held.TryGetValue(image, out var held) || held != (image.Data, _picture))
            {
                CopyPixels(_scene, image);
                if (_held.Count >= 16) _held.Clear();
                _held[image] = (image.Data, _picture);
            }
        }
        else
        {
            _held.Remove(image);
            if (SensorNoise.Covers(options.NoiseSigma) && _scene.IsContinuous() && image.IsContinuous())
            {
                _noise.Apply(_scene, image, options.NoiseSigma, options.Seed, seq);
            }
            else
            {
                CopyPixels(_scene, image);
                VirtualDesk.AddNoise(image, options, unchecked(options.Seed + (int)seq), _noiseScratch);
            }
        }
        var info = _sceneInfo;
        return new CameraFrame(image, info.Intrinsics, seq, t, _pool)
        {
            PictureId = _picture,
            TruePose = info.HasCard ? info.TruePose : null,
            TrueCorners = info.HasCard ? info.Corners : null,
        };
    }

    private static unsafe void CopyPixels(Mat from, Mat to)
    {
        var bytes = (long)from.Rows * from.Cols * from.ElemSize();
        if (from.IsContinuous() && to.IsContinuous())
            Buffer.MemoryCopy((void*)from.Data, (void*)to.Data, bytes, bytes);
        else
            from.CopyTo(to);
    }

    CameraFrame? ICameraFeed.Read() => Read();

    /// <summary>Closes the feed; never waits for a frame being drawn (the reader frees what is left).</summary>
    public void Dispose()
    {
        _readGate.Close();
        Interlocked.Exchange(ref _nextCard, null)?.Dispose();
    }

    private void Free()
    {
        _card.Dispose();
        _face?.Dispose();
        _faceOptions?.Background?.Dispose();
        _scene.Dispose();
        foreach (var m in _noiseScratch) m.Dispose();
        _pool.Dispose();
    }
}
