using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;

namespace Zentrova.Engine.Video;

/// <summary>
/// Plays a video (or an audio file) from an address onto a surface. Opening starts when the address is
/// set with <see cref="PlayOnAwake"/>, on <see cref="Prepare"/> or on <see cref="Play"/>; the player is
/// prepared once its first frame is ready, and an address that cannot be played leaves it unprepared
/// with the reason in <see cref="Error"/> and in the log. Frames arrive at the video's own rate.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [NotCopied]
    private IVideoStream? _stream;
    [NotCopied]
    private string _openedUrl = "";
    private string _url = "";
    private VideoClip? _clip;
    [NotCopied]
    private bool _playRequested;
    [NotCopied]
    private bool _wasReady;
    [NotCopied]
    private bool _errorReported;
    [NotCopied]
    private Texture2D? _ownTexture;
    [NotCopied]
    private Renderer? _overriddenRenderer;
    private bool _loop;
    private float _speed = 1f;
    private float _volume = 1f;
    private bool _mute;

    public VideoSource Source { get; set; } = VideoSource.Url;

    /// <summary>Setting a different address drops the current one; the new one opens on the next play or prepare.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            _url = value;
            if (Source == VideoSource.Url) Close();
        }
    }

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            _clip = value;
            if (Source == VideoSource.Clip) Close();
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    public bool IsLooping
    {
        get => _loop;
        set { _loop = value; _stream?.Loop = value; }
    }

    public float PlaybackSpeed
    {
        get => _speed;
        set { _speed = Math.Max(0f, value); _stream?.PlaybackSpeed = _speed; }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.MaterialOverride;

    private Renderer? _targetRenderer;

    /// <summary>The renderer whose material shows the frames; the object's own renderer when unset.</summary>
    public Renderer? TargetMaterialRenderer
    {
        get => _targetRenderer;
        set
        {
            if (ReferenceEquals(_targetRenderer, value)) return;
            DetachFromRenderer();
            _targetRenderer = value;
            if (IsPrepared) AttachToRenderer();
        }
    }

    public string TargetMaterialProperty { get; set; } = Material.MainTexName;

    /// <summary>When set, frames are written here instead of the player's own texture.</summary>
    public Texture2D? TargetTexture { get; set; }

    /// <summary>The texture the frames are written to.</summary>
    public Texture2D Texture => TargetTexture ?? (_ownTexture ??= new Texture2D(2, 2) { Name = "video" });

    public bool IsPrepared => _stream?.Status == VideoStreamStatus.Ready;
    public bool IsPlaying => IsPrepared && _stream!.IsPlaying;
    public bool IsPaused => IsPrepared && !_stream!.IsPlaying && !_playRequested;

    public float DownloadProgress => _stream?.DownloadProgress ?? 0f;
    public string? Error => _stream?.Status == VideoStreamStatus.Failed ? _stream.Error : null;

    public double Time
    {
        get => _stream?.Time ?? 0;
        set => _stream?.Seek(value);
    }

    public long Frame => _stream?.Frame ?? 0;
    public long FrameCount => _stream?.FrameCount ?? 0;
    public double FrameRate => _stream?.FrameRate ?? 0;
    public double Length => _stream?.Length ?? 0;
    public int Width => IsPrepared ? _stream!.Width : 0;
    public int Height => IsPrepared ? _stream!.Height : 0;
    public bool HasVideo => IsPrepared && _stream!.HasVideo;

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? StartedPlaying;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;
    public event Action<VideoPlayer>? FrameReady;

    /// <summary>Opens the address without playing it.</summary>
    public void Prepare() => EnsureStream();

    /// <summary>Plays; when not yet prepared, prepares first and plays as soon as the first frame is ready.</summary>
    public void Play()
    {
        if (EnsureStream() is not { } s) return;
        if (s.Status == VideoStreamStatus.Ready)
        {
            var wasPlaying = s.IsPlaying;
            s.Play();
            _playRequested = false;
            if (!wasPlaying) StartedPlaying?.Invoke(this);
        }
        else _playRequested = true;
    }

    public void Pause()
    {
        _playRequested = false;
        _stream?.Pause();
    }

    /// <summary>Stops and rewinds; the opened address stays ready for the next play.</summary>
    public void Stop()
    {
        _playRequested = false;
        _stream?.Stop();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && CurrentAddress().Length > 0) Play();
    }

    protected override void Update()
    {
        if (_stream is not { } s) return;
        var events = s.Update(World.Time.UnscaledDeltaTime, Texture);
        if (s.Status == VideoStreamStatus.Failed)
        {
            if (!_errorReported)
            {
                _errorReported = true;
                _playRequested = false;
                var why = s.Error ?? "error desconocido";
                World.Log.Warning($"VideoPlayer \"{GameObject.Name}\": no se puede reproducir {_openedUrl}: {why}");
                ErrorReceived?.Invoke(this, why);
            }
            return;
        }
        if (s.Status == VideoStreamStatus.Ready && !_wasReady)
        {
            _wasReady = true;
            AttachToRenderer();
            PrepareCompleted?.Invoke(this);
            if (_playRequested) Play();
        }
        if ((events & VideoStreamEvents.FrameReady) != 0) FrameReady?.Invoke(this);
        if ((events & (VideoStreamEvents.LoopPointReached | VideoStreamEvents.Ended)) != 0) LoopPointReached?.Invoke(this);
    }

    protected override void OnDisable() => Close();

    protected override void OnDestroy()
    {
        Close();
        _ownTexture?.Dispose();
        _ownTexture = null;
    }

    private string CurrentAddress() => Source == VideoSource.Clip ? _clip?.OriginalPath ?? "" : _url;

    private IVideoStream? EnsureStream()
    {
        var address = CurrentAddress();
        if (_stream is not null && address == _openedUrl) return _stream;
        Close();
        if (address.Length == 0)
        {
            World.Log.Warning($"VideoPlayer \"{GameObject.Name}\": no hay dirección de vídeo.");
            return null;
        }
        _openedUrl = address;
        _stream = VideoBackends.Of(World).Open(address);
        _stream.Loop = _loop;
        _stream.PlaybackSpeed = _speed;
        ApplyVolume();
        return _stream;
    }

    private void Close()
    {
        DetachFromRenderer();
        _stream?.Dispose();
        _stream = null;
        _openedUrl = "";
        _wasReady = false;
        _errorReported = false;
        _playRequested = false;
    }

    private void AttachToRenderer()
    {
        if (RenderMode != VideoRenderMode.MaterialOverride || !_stream!.HasVideo) return;
        var renderer = _targetRenderer ?? GameObject.GetComponent<Renderer>();
        if (renderer is null) return;
        renderer.SetTextureOverride(TargetMaterialProperty, Texture);
        _overriddenRenderer = renderer;
    }

    private void DetachFromRenderer()
    {
        _overriddenRenderer?.SetTextureOverride(TargetMaterialProperty, null);
        _overriddenRenderer = null;
    }

    private void ApplyVolume() => _stream?.Volume = _mute ? 0f : _volume;
}
