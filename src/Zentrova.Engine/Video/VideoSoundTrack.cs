using Zentrova.Engine.Audio;
using Zentrova.Engine.Logging;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Video;

/// <summary>
/// The sound of one opened video: its track is decoded on a worker, played through the audio backend
/// and made the master of the video's <see cref="Clock"/>, so the picture follows what is heard. A
/// video backend owns one per stream and forwards play, pause, seek and volume to it; all members but
/// <see cref="Load"/> are called on the main thread. Without a decoder, or for a file without sound,
/// the clock simply runs on frame time.
/// </summary>
public sealed class VideoSoundTrack : IDisposable
{
    private static int _missingDecoderLogged;
    private readonly IAudioBackend? _audio;
    private readonly IAudioTrackDecoder? _decoder;
    private readonly MainThreadQueue _mainThread;
    private readonly EngineLog? _log;
    private readonly CancellationTokenSource _cancel = new();
    private IAudioVoice? _voice;
    private bool _playing;
    private float _volume = 1f;
    private bool _disposed;

    public VideoSoundTrack(IAudioBackend? audio, IAudioTrackDecoder? decoder, MainThreadQueue mainThread, EngineLog? log)
    {
        _audio = audio;
        _decoder = decoder;
        _mainThread = mainThread;
        _log = log;
    }

    public MediaClock Clock { get; } = new();

    /// <summary>The track is decoded and playing along (or ready to).</summary>
    public bool HasSound => _voice is not null;

    /// <summary>Seconds of sound decoded; 0 until the track is ready.</summary>
    public double SoundLength { get; private set; }

    public float Volume
    {
        get => _volume;
        set { _volume = value; _voice?.Volume = value; }
    }

    /// <summary>Starts decoding the sound track of the local file <paramref name="path"/>; any thread.</summary>
    public void Load(string path)
    {
        if (_decoder is null || _audio is null) return;
        var ticket = _mainThread.BeginIo();
        var name = Path.GetFileName(path);
        _ = Task.Run(async () =>
        {
            AudioClip? clip = null;
            string? error = null;
            try
            {
                clip = await _decoder.DecodeAsync(path, _cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
            {
            }
            catch (AudioTrackException e)
            {
                error = e.Message;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                error = e.Message;
            }
            _mainThread.Post(() => Attach(name, clip, error));
            ticket.Dispose();
        });
    }

    private void Attach(string name, AudioClip? clip, string? error)
    {
        if (_disposed) return;
        if (error is not null)
        {
            if (error.StartsWith(MissingDecoderPrefix, StringComparison.Ordinal))
            {
                if (Interlocked.Exchange(ref _missingDecoderLogged, 1) == 0) _log?.Warning("Vídeo: " + error);
            }
            else _log?.Warning($"Vídeo: el sonido de {name} no se puede reproducir ({error}); se ve sin sonido.");
            return;
        }
        if (clip is null) return;
        _voice = _audio!.CreateVoice(clip);
        _voice.Volume = _volume;
        _voice.Loop = false;
        SoundLength = clip.Length;
        _log?.Info($"Vídeo: sonido de {name} listo ({clip.Length:0.0} s); la imagen sigue su reloj.");
        Clock.Follow(_voice);
        if (_playing) _voice.Play();
    }

    /// <summary>What a decoder's message starts with when the decoder program itself is missing (logged once per run).</summary>
    public const string MissingDecoderPrefix = "no está instalado";

    public void Play()
    {
        _playing = true;
        if (_voice is { IsPlaying: false } v && (SoundLength <= 0 || Clock.Time < SoundLength)) v.Play();
    }

    public void Pause()
    {
        _playing = false;
        _voice?.Pause();
    }

    public void Stop()
    {
        _playing = false;
        _voice?.Stop();
        Clock.Set(0);
    }

    /// <summary>Moves picture and sound to <paramref name="seconds"/>; a playing video goes on playing there.</summary>
    public void Seek(double seconds)
    {
        Clock.Set(seconds);
        if (_playing) Play();
    }

    /// <summary>One frame: feeds the sound device and returns the clock's new time.</summary>
    public double Advance(double deltaSeconds, float speed, bool playing)
    {
        if (_voice is { } v)
        {
            if (v.Pitch != speed) v.Pitch = Math.Max(0.01f, speed);
            v.Update((float)deltaSeconds);
        }
        return Clock.Advance(deltaSeconds * speed, playing);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        _voice?.Dispose();
        _voice = null;
    }
}
