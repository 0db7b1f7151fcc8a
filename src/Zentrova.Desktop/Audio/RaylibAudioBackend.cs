using System.Runtime.InteropServices;
using Raylib_cs;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Logging;

namespace Zentrova.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. Every voice is a music stream over the clip's bytes (WAV, OGG,
/// MP3, or samples written as WAV), so position, looping and seeking work alike for all of them. When no
/// device opens, voices play silently and still keep their state.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly HeadlessAudioBackend _silent = new();

    public RaylibAudioBackend(EngineLog log)
    {
        // Where the machine plainly has no sound at all, the device is not even tried (it only
        // fills the console with the sound library's complaints).
        if (SoundPlainlyAbsent())
        {
            log.Info("Audio: el equipo no tiene dispositivo de sonido; el audio se reproduce en silencio.");
            return;
        }
        Raylib.InitAudioDevice();
        HasDevice = Raylib.IsAudioDeviceReady();
        if (!HasDevice) log.Info("Audio: no hay dispositivo de sonido; el audio se reproduce en silencio.");
    }

    /// <summary>No ALSA cards and no sound server to talk to.</summary>
    internal static bool SoundPlainlyAbsent()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var cards = "/proc/asound/cards";
        var noCards = !File.Exists(cards) || File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        if (!noCards) return false;
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return false;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return string.IsNullOrEmpty(runtime) ||
               !(File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public bool HasDevice { get; }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!HasDevice) return _silent.CreateVoice(clip);
        var bytes = clip.EncodedData ?? PcmWav.Encode(clip.Samples ?? [], clip.Channels, clip.Frequency);
        var ext = clip.Format switch { AudioFormat.Ogg => ".ogg", AudioFormat.Mp3 => ".mp3", _ => ".wav" };
        var voice = MusicVoice.TryCreate(bytes, ext);
        if (voice is null) return _silent.CreateVoice(clip);
        clip.ReportDecoded(voice.Length, 0, 0);
        return voice;
    }

    public void Dispose()
    {
        if (HasDevice) Raylib.CloseAudioDevice();
    }


    private sealed unsafe class MusicVoice : IAudioVoice
    {
        private readonly byte* _data;
        private Music _music;
        private bool _disposed;
        private float _volume = 1f;
        private float _pitch = 1f;

        private MusicVoice(byte* data, Music music)
        {
            _data = data;
            _music = music;
            _music.Looping = false;
        }

        public static MusicVoice? TryCreate(byte[] bytes, string extension)
        {
            // The stream decodes from this memory while it plays, so it lives as long as the voice.
            var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(data, bytes.Length));
            var ext = Marshal.StringToHGlobalAnsi(extension);
            try
            {
                var music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, data, bytes.Length);
                if (music.FrameCount == 0 || music.Stream.Buffer == IntPtr.Zero)
                {
                    NativeMemory.Free(data);
                    return null;
                }
                return new MusicVoice(data, music);
            }
            finally
            {
                Marshal.FreeHGlobal(ext);
            }
        }

        public float Length => Raylib.GetMusicTimeLength(_music);

        public bool IsPlaying => !_disposed && Raylib.IsMusicStreamPlaying(_music);

        public float Time
        {
            get => _disposed ? 0 : Raylib.GetMusicTimePlayed(_music);
            set
            {
                if (!_disposed) Raylib.SeekMusicStream(_music, Math.Clamp(value, 0, Math.Max(0, Length - 0.01f)));
            }
        }

        public float Volume
        {
            get => _volume;
            set { _volume = value; if (!_disposed) Raylib.SetMusicVolume(_music, value); }
        }

        public float Pitch
        {
            get => _pitch;
            set { _pitch = value; if (!_disposed) Raylib.SetMusicPitch(_music, Math.Max(0.01f, value)); }
        }

        public bool Loop
        {
            get => _music.Looping;
            set => _music.Looping = value;
        }

        public void Play()
        {
            if (_disposed) return;
            // Resume keeps the position; a stopped stream starts from its start.
            if (Raylib.GetMusicTimePlayed(_music) > 0) Raylib.ResumeMusicStream(_music);
            else Raylib.PlayMusicStream(_music);
        }

        public void Pause()
        {
            if (!_disposed) Raylib.PauseMusicStream(_music);
        }

        public void Stop()
        {
            if (!_disposed) Raylib.StopMusicStream(_music);
        }

        public void Update(float deltaSeconds)
        {
            if (!_disposed) Raylib.UpdateMusicStream(_music);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_data);
        }
    }
}
