using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Video;

namespace Zentrova.Desktop.Audio;

/// <summary>
/// Decodes sound tracks with the ffmpeg program (Debian's ffmpeg package): the file's first audio
/// stream is converted to 16-bit stereo PCM and read back through a pipe, then kept as a WAV clip.
/// The path goes to ffmpeg as one argument of its argument list, never through a shell.
/// </summary>
public sealed class FfmpegAudioTrackDecoder(string program = "ffmpeg") : IAudioTrackDecoder
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    /// <summary>Longer tracks are cut here, so one odd file cannot fill the memory.</summary>
    public const int MaxSeconds = 15 * 60;

    public async Task<AudioClip?> DecodeAsync(string path, CancellationToken cancel)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new AudioTrackException("no existe el archivo " + full);
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // "file:" keeps a path that happens to look like an option or a protocol a plain path.
        foreach (var a in new[]
                 {
                     "-nostdin", "-hide_banner", "-loglevel", "error", "-i", "file:" + full, "-map", "0:a:0?", "-vn", "-sn", "-dn",
                     "-ac", Channels.ToString(CultureInfo.InvariantCulture), "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "-t", MaxSeconds.ToString(CultureInfo.InvariantCulture), "-f", "s16le", "pipe:1",
                 })
            start.ArgumentList.Add(a);

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new AudioTrackException(Missing());
        }
        catch (Win32Exception)
        {
            throw new AudioTrackException(Missing());
        }
        using (process)
        {
            process.StandardInput.Close();
            var errors = process.StandardError.ReadToEndAsync(cancel);
            using var pcm = new MemoryStream();
            try
            {
                // Room for the WAV header first; the sizes are filled in once the length is known.
                pcm.Write(new byte[44]);
                await process.StandardOutput.BaseStream.CopyToAsync(pcm, cancel).ConfigureAwait(false);
                await process.WaitForExitAsync(cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                throw;
            }
            var stderr = (await errors.ConfigureAwait(false)).Trim();
            var data = (int)pcm.Length - 44;
            if (process.ExitCode != 0 || data <= 0)
            {
                // ffmpeg's way of saying the optional audio map found nothing: the file is silent.
                if (stderr.Contains("does not contain any stream", StringComparison.OrdinalIgnoreCase)) return null;
                if (process.ExitCode == 0) return null;
                var line = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
                throw new AudioTrackException(string.IsNullOrEmpty(line) ? $"ffmpeg terminó con el código {process.ExitCode}" : line);
            }
            var bytes = pcm.GetBuffer();
            WriteHeader(bytes, data);
            return AudioClip.FromBytes(Path.GetFileName(full), bytes.AsSpan(0, 44 + data).ToArray());
        }
    }

    private string Missing() =>
        $"{VideoSoundTrack.MissingDecoderPrefix} el programa {program} (paquete ffmpeg): los vídeos se reproducen sin sonido";

    private static void WriteHeader(Span<byte> b, int data)
    {
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], data);
    }
}
