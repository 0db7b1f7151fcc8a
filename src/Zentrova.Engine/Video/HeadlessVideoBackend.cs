/*
 * Opens a media address without decoding it, so that code driving a video can run with no real
 * player. Each stream starts a background fetch in its constructor; the callback identifies the
 * file, fills in the stream's properties and only then marks it Ready. From there the main thread
 * calls Update once per frame, which writes one grey picture and advances the clock owned by the
 * stream's VideoSoundTrack. Time and Frame are both read from that clock, so every seek, stop or
 * loop goes through the sound track even when there is no sound.
 */
using Zentrova.Engine.Audio;
using Zentrova.Engine.Logging;
using Zentrova.Engine.Media;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Video;

/// <summary>
/// Opens addresses like a real player would (download to the media cache, check that the file is a
/// known video or audio container) but decodes nothing: a video shows one grey frame and keeps time at
/// 30 frames per second. Enough for headless runs to see prepared, playing and failure states. Given a
/// sound-track decoder, a video's sound plays through the audio backend and its frames follow the
/// sound's clock, as on the desktop.
/// </summary>
public sealed class HeadlessVideoBackend(MediaCache cache, MainThreadQueue mainThread, IAudioBackend? audio = null,
    IAudioTrackDecoder? decoder = null, EngineLog? log = null) : IVideoBackend
{
    public const double NominalFrameRate = 30;

    public IVideoStream Open(string url) => new Stream(cache, mainThread, url, new VideoSoundTrack(audio, decoder, mainThread, log));

    private sealed class Stream : IVideoStream
    {
        private readonly CancellationTokenSource _cancel = new();
        /// <summary>
        /// Written by the worker and polled by the main thread. It is set after the properties it
        /// vouches for, so a reader that sees Ready or Failed also sees their values.
        /// </summary>
        private volatile VideoStreamStatus _status = VideoStreamStatus.Opening;
        private volatile float _progress;
        private readonly VideoSoundTrack _sound;
        private bool _firstFrameWritten;

        public Stream(MediaCache cache, MainThreadQueue mainThread, string url, VideoSoundTrack sound)
        {
            // Must be assigned before the fetch starts, because the callback uses it from another
            // thread.
            _sound = sound;
            MediaFetch.Start(cache, mainThread, url, new Progress(this), _cancel.Token, async path =>
            {
                var kind = MediaSniffer.DetectFile(path);
                if (kind == MediaSniffer.Kind.Unknown)
                {
                    Fail("el archivo no es un vídeo ni un audio reconocible");
                    // Returning here keeps the Failed status from being overwritten with Ready
                    // below.
                    return;
                }
                HasVideo = kind == MediaSniffer.Kind.Video;
                HasAudio = kind == MediaSniffer.Kind.Audio;
                if (HasVideo)
                {
                    Width = 16;
                    Height = 16;
                    FrameRate = NominalFrameRate;
                    // Decoding takes its own I/O ticket while the fetch still holds one, leaving
                    // no gap between them. Ready does not wait for the sound: until it is
                    // attached, the clock runs on frame time.
                    _sound.Load(path);
                }
                else
                {
                    var bytes = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
                    // Only a readable WAV gets a length. Otherwise Length stays 0, which means
                    // unknown and turns off the end and loop check in Update.
                    if (AudioClip.Sniff(bytes) == AudioFormat.Wav && WavInfo.TryRead(bytes, out var wav)) Length = wav.Seconds;
                }
                _status = VideoStreamStatus.Ready;
            }, Fail);
        }

        public VideoStreamStatus Status => _status;
        public float DownloadProgress => _progress;
        public string? Error { get; private set; }
        public bool HasVideo { get; private set; }
        public bool HasAudio { get; private set; }
        public int Width { get; private set; }
        public int Height { get; private set; }
        public double FrameRate { get; private set; }
        public long FrameCount => Length > 0 && FrameRate > 0 ? (long)(Length * FrameRate) : 0;
        public double Length { get; private set; }
        public double Time => _sound.Clock.Time;
        /// <summary>
        /// Rounds down: at 30 frames per second, 0.05 s gives 1.5, so frame 1.
        /// </summary>
        public long Frame => FrameRate > 0 ? (long)(Time * FrameRate) : 0;
        public bool IsPlaying { get; private set; }
        public bool Loop { get; set; }
        public float PlaybackSpeed { get; set; } = 1f;

        public float Volume
        {
            get => _sound.Volume;
            set => _sound.Volume = value;
        }

        public void Play()
        {
            // A call before Ready has no effect and is not remembered; VideoPlayer keeps the
            // request and calls again.
            IsPlaying = _status == VideoStreamStatus.Ready;
            if (IsPlaying) _sound.Play();
        }

        public void Pause()
        {
            IsPlaying = false;
            _sound.Pause();
        }

        public void Stop()
        {
            IsPlaying = false;
            _sound.Stop();
        }

        /// <summary>
        /// With a length of 5, seeking to 7 lands on 5 and to -1 on 0; with an unknown length only
        /// the lower bound applies.
        /// </summary>
        public void Seek(double seconds) => _sound.Seek(Math.Max(0, Length > 0 ? Math.Min(seconds, Length) : seconds));

        public VideoStreamEvents Update(double deltaSeconds, Texture2D target)
        {
            if (_status != VideoStreamStatus.Ready) return VideoStreamEvents.None;
            var events = VideoStreamEvents.None;
            // Runs before the playing check, so a prepared but paused video already shows its
            // picture.
            if (!_firstFrameWritten && HasVideo)
            {
                _firstFrameWritten = true;
                if (target.Width != Width || target.Height != Height) target.Reinitialize(Width, Height);
                var grey = new byte[Width * Height * 4];
                for (var i = 0; i < grey.Length; i += 4) (grey[i], grey[i + 1], grey[i + 2], grey[i + 3]) = ((byte)128, (byte)128, (byte)128, (byte)255);
                target.LoadRawTextureData(grey);
                target.Apply();
                events |= VideoStreamEvents.FrameReady;
            }
            if (!IsPlaying) return events;
            // Read before the clock advances, since Frame is computed from it.
            var previousFrame = Frame;
            var time = _sound.Advance(deltaSeconds, PlaybackSpeed, IsPlaying);
            if (Length > 0 && time >= Length)
            {
                if (Loop)
                {
                    // Keeps the overshoot: reaching 5.2 in a 5 second file resumes at 0.2.
                    _sound.Seek(time % Length);
                    events |= VideoStreamEvents.LoopPointReached;
                }
                else
                {
                    _sound.Seek(Length);
                    // Clears IsPlaying, so the next Update returns early and Ended is not raised
                    // again each frame.
                    Pause();
                    events |= VideoStreamEvents.Ended;
                }
            }
            if (HasVideo && Frame != previousFrame) events |= VideoStreamEvents.FrameReady;
            return events;
        }

        public void Dispose()
        {
            IsPlaying = false;
            _cancel.Cancel();
            // A decode that finishes later finds the track disposed and creates no voice.
            _sound.Dispose();
        }

        private void Fail(string why)
        {
            Error = why;
            _status = VideoStreamStatus.Failed;
        }

        private sealed class Progress(Stream owner) : IProgress<float>
        {
            /// <summary>
            /// Runs directly on the reporting thread, hence the volatile field.
            /// </summary>
            public void Report(float value) => owner._progress = value;
        }
    }
}
