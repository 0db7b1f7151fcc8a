using Zentrova.Engine.Audio;
using Zentrova.Engine.Media;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Video;

namespace Zentrova.Desktop.Video;

/// <summary>
/// One opened address: download, probe, decode on a worker; the clock and texture uploads run on the
/// main thread in <see cref="Update"/>. Everything the workers learn (the opened decoder, its first
/// frame, a sound-only clip, a failure) reaches the stream through the main-thread queue, so its state
/// is only ever touched on the main thread, and closing it never waits for a worker.
/// </summary>
internal sealed class OpenCvVideoStream : IVideoStream
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly MainThreadQueue _mainThread;
    private bool _disposed;
    private bool _firstArrived;
    private string? _firstError;
    private readonly IAudioBackend _audio;
    private readonly VideoSoundTrack _sound;
    private VideoStreamStatus _status = VideoStreamStatus.Opening;
    private volatile float _progress;
    private FrameDecoder? _decoder;
    private AudioClip? _pendingClip;
    private IAudioVoice? _voice;
    private bool _firstShown;
    // The frame on the texture: the texture shows its pooled buffer until the next frame replaces it.
    private DecodedFrame? _onScreen;
    private Texture2D? _screen;
    private long _shownIndex = -1;
    private double _time;
    private bool _loop;
    private float _volume = 1f;

    private readonly DecoderCount? _decoders;

    public OpenCvVideoStream(MediaCache cache, MainThreadQueue mainThread, IAudioBackend audio, string url, VideoSoundTrack sound,
        DecoderCount? decoders = null)
    {
        _decoders = decoders;
        _audio = audio;
        _sound = sound;
        _mainThread = mainThread;
        MediaFetch.Start(cache, mainThread, url, new Progress(this), _cancel.Token, async path =>
        {
            switch (MediaSniffer.DetectFile(path))
            {
                case MediaSniffer.Kind.Audio:
                    var bytes = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
                    var clip = AudioClip.FromBytes(Path.GetFileName(url), bytes);
                    mainThread.Post(() => AdoptClip(clip));
                    break;
                default:
                    OpenVideo(path);
                    break;
            }
        }, why => mainThread.Post(() => Fail(why)));
    }

    public VideoStreamStatus Status => _status;
    public float DownloadProgress => _progress;
    public string? Error { get; private set; }
    public bool HasVideo { get; private set; }
    public bool HasAudio { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; }
    public long FrameCount => _decoder?.FrameCount ?? 0;
    public double Length => _voice is not null ? _pendingClip?.Length ?? 0 : FrameRate > 0 ? FrameCount / FrameRate : 0;
    public double Time => _voice?.Time ?? _time;
    public long Frame => FrameRate > 0 ? (long)(_time * FrameRate) : 0;

    /// <summary>The index of the frame on the texture; behind <see cref="Frame"/> while the decoder catches up.</summary>
    internal long ShownFrame => _shownIndex;
    public bool IsPlaying { get; private set; }
    public float PlaybackSpeed { get; set; } = 1f;

    public bool Loop
    {
        get => _loop;
        set { _loop = value; _voice?.Loop = value; }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = value; _voice?.Volume = value; _sound.Volume = value; }
    }

    public void Play()
    {
        if (_status != VideoStreamStatus.Ready) return;
        IsPlaying = true;
        _voice?.Play();
        if (_decoder is not null) _sound.Play();
    }

    public void Pause()
    {
        IsPlaying = false;
        _voice?.Pause();
        _sound.Pause();
    }

    public void Stop()
    {
        IsPlaying = false;
        _voice?.Stop();
        _sound.Stop();
        Seek(0);
    }

    public void Seek(double seconds)
    {
        seconds = Math.Max(0, Length > 0 ? Math.Min(seconds, Length) : seconds);
        if (_voice is not null)
        {
            _voice.Time = (float)seconds;
            return;
        }
        _time = seconds;
        _sound.Seek(seconds);
        if (_decoder is null) return;
        var frame = (long)(seconds * FrameRate);
        if (frame != _shownIndex)
        {
            _decoder.Seek(frame);
            _shownIndex = -1;
        }
    }

    public VideoStreamEvents Update(double deltaSeconds, Texture2D target)
    {
        if (_status != VideoStreamStatus.Ready) return VideoStreamEvents.None;
        if (_voice is not null) return UpdateAudio(deltaSeconds);
        var events = VideoStreamEvents.None;
        var decoder = _decoder!;
        _time = _sound.Advance(deltaSeconds, PlaybackSpeed, IsPlaying);
        if (_sound.Clock.JumpedBack)
        {
            decoder.Seek((long)(_time * FrameRate));
            _shownIndex = -1;
        }
        var length = Length;
        // The end is where the file says, or where the decoder ran dry when the file did not say.
        var ended = length > 0 ? _time >= length : decoder.EndOfFile && !decoder.HasQueued && IsPlaying;
        if (ended)
        {
            if (_loop)
            {
                _time = length > 0 ? _time % length : 0;
                _sound.Seek(_time);
                decoder.Seek((long)(_time * FrameRate));
                _shownIndex = -1;
                events |= VideoStreamEvents.LoopPointReached;
            }
            else
            {
                _time = length > 0 ? length : _time;
                IsPlaying = false;
                _sound.Pause();
                _sound.Seek(_time);
                events |= VideoStreamEvents.Ended;
            }
        }
        var due = Math.Max(0, (long)(_time * FrameRate));
        if (length > 0) due = Math.Min(due, Math.Max(0, FrameCount - 1));
        if (!_firstShown || due != _shownIndex)
        {
            var frame = decoder.TakeDue(due);
            if (frame is not null)
            {
                if (target.Width != frame.Width || target.Height != frame.Height) target.Reinitialize(frame.Width, frame.Height);
                if (!ReferenceEquals(_screen, target)) LetGoOfScreen();
                if (target.Format == TextureFormat.RGBA32)
                {
                    target.ShowPixels(frame.Rgba);
                    _onScreen?.Release();
                    _onScreen = frame;
                    _screen = target;
                }
                else
                {
                    target.LoadRawTextureData(frame.Pixels);
                    frame.Release();
                }
                target.Apply();
                _shownIndex = frame.Index;
                _firstShown = true;
                events |= VideoStreamEvents.FrameReady;
            }
        }
        return events;
    }

    /// <summary>Closes the stream at once; a decoder still being opened is closed when its hand-over arrives.</summary>
    public void Dispose()
    {
        _disposed = true;
        IsPlaying = false;
        _cancel.Cancel();
        _decoder?.Dispose();
        LetGoOfScreen();
        _sound.Dispose();
        _voice?.Dispose();
        _voice = null;
    }

    /// <summary>Makes the texture keep a copy of the frame it shows, and hands the frame's buffer back.</summary>
    private void LetGoOfScreen()
    {
        _screen?.ReleasePixels();
        _screen = null;
        _onScreen?.Release();
        _onScreen = null;
    }

    // On the fetch worker: probe the file and start decoding; the decoder and its first frame are
    // handed to the main thread. An I/O ticket is held until the first frame (or the failure) is posted.
    private void OpenVideo(string path)
    {
        var ticket = _mainThread.BeginIo();
        FrameDecoder decoder;
        try
        {
            decoder = new FrameDecoder(path, error =>
            {
                _mainThread.Post(() => FirstFrame(error));
                ticket.Dispose();
            }, _decoders);
        }
        catch
        {
            ticket.Dispose();
            throw;
        }
        _mainThread.Post(() => AdoptDecoder(decoder, path));
    }

    private void AdoptDecoder(FrameDecoder decoder, string path)
    {
        if (_disposed)
        {
            decoder.Dispose();
            return;
        }
        _decoder = decoder;
        Width = decoder.Width;
        Height = decoder.Height;
        FrameRate = decoder.FrameRate;
        HasVideo = true;
        _sound.Load(path);
        Settle();
    }

    // The decoder's first frame can be posted before the decoder itself: whichever comes second settles.
    private void FirstFrame(string? error)
    {
        _firstArrived = true;
        _firstError = error;
        Settle();
    }

    private void Settle()
    {
        if (_disposed || _decoder is null || !_firstArrived || _status != VideoStreamStatus.Opening) return;
        if (_firstError is not null) Fail(_firstError);
        else _status = VideoStreamStatus.Ready;
    }

    private void AdoptClip(AudioClip clip)
    {
        if (_disposed) return;
        _pendingClip = clip;
        HasAudio = true;
        StartAudio();
    }

    private void StartAudio()
    {
        var clip = _pendingClip!;
        _voice = _audio.CreateVoice(clip);
        _voice.Loop = _loop;
        _voice.Volume = _volume;
        _status = VideoStreamStatus.Ready;
    }

    private VideoStreamEvents UpdateAudio(double deltaSeconds)
    {
        var voice = _voice!;
        var before = voice.Time;
        var wasPlaying = voice.IsPlaying;
        voice.Update((float)deltaSeconds);
        if (!IsPlaying) return VideoStreamEvents.None;
        if (wasPlaying && !voice.IsPlaying)
        {
            IsPlaying = false;
            return VideoStreamEvents.Ended;
        }
        return voice.Time + 1e-3 < before ? VideoStreamEvents.LoopPointReached : VideoStreamEvents.None;
    }

    private void Fail(string why)
    {
        if (_disposed) return;
        Error = why;
        _status = VideoStreamStatus.Failed;
    }

    private sealed class Progress(OpenCvVideoStream owner) : IProgress<float>
    {
        public void Report(float value) => owner._progress = value;
    }
}
