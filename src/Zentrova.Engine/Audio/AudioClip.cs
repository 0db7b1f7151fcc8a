namespace Zentrova.Engine.Audio;

/// <summary>
/// A sound: either an encoded file (WAV, OGG, MP3) kept as bytes for the backend to decode, or samples
/// made in code. <see cref="Length"/> is known for WAV and PCM clips at once and for the others once a
/// backend has decoded them (0 while unknown).
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, AudioFormat format, byte[]? encoded, float[]? samples, int channels, int frequency, float length)
    {
        Name = name;
        Format = format;
        EncodedData = encoded;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        Length = length;
    }

    public string Name { get; }
    public AudioFormat Format { get; }

    /// <summary>The file's bytes as received, for encoded clips.</summary>
    public byte[]? EncodedData { get; }

    /// <summary>Interleaved samples -1..1, for clips made in code.</summary>
    public float[]? Samples { get; }

    public int Channels { get; internal set; }
    public int Frequency { get; internal set; }

    /// <summary>Seconds; 0 while unknown.</summary>
    public float Length { get; internal set; }

    /// <summary>Backend data (a decoded sound) kept with the clip so it is decoded once; backends only.</summary>
    public object? BackendData { get; set; }

    /// <summary>Wraps an audio file's bytes. Throws <see cref="FormatException"/> when they are no known format.</summary>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        var format = Sniff(data);
        if (format == AudioFormat.Unknown)
            throw new FormatException($"\"{name}\" is not a WAV, OGG or MP3 file.");
        var clip = new AudioClip(name, format, data, null, 0, 0, 0);
        if (format == AudioFormat.Wav && WavInfo.TryRead(data, out var info))
        {
            clip.Channels = info.Channels;
            clip.Frequency = info.SampleRate;
            clip.Length = info.Seconds;
        }
        return clip;
    }

    public static AudioClip FromFile(string path) => FromBytes(Path.GetFileName(path), File.ReadAllBytes(path));

    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, AudioFormat.Pcm, null, (float[])samples.Clone(), channels, frequency,
            (float)samples.Length / channels / frequency);
    }

    public static AudioFormat Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d[8..12].SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        // An MPEG audio frame header: 11 sync bits, then layer bits other than "reserved".
        if (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0 && (d[1] & 0x06) != 0) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    /// <summary>Called by a backend that decoded the clip and learned its real length and layout.</summary>
    public void ReportDecoded(float length, int channels, int frequency)
    {
        if (length > 0) Length = length;
        if (channels > 0) Channels = channels;
        if (frequency > 0) Frequency = frequency;
    }

    public override string ToString() => $"AudioClip({Name}, {Format}, {Length:0.###} s)";
}
