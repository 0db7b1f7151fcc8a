/*
 * Checks sound decoding in two stages: ffmpeg turns a video's track into a clip, then the player
 * plays that clip along with the picture. The clips are generated by running ffmpeg itself, so
 * these tests need it on the path. The decoder tests call DecodeAsync directly and tell three
 * outcomes apart: a clip, null for a file without sound, and AudioTrackException for a failure.
 * The playback test wires the same decoder into the OpenCV backend and reads the voice's clock
 * through a recording audio backend.
 */
using System.Diagnostics;
using Zentrova.Desktop.Audio;
using Zentrova.Desktop.Video;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Video;

namespace Zentrova.Desktop.Tests.Video;

/// <summary>Sound tracks decoded by ffmpeg and played along with the picture.</summary>
public sealed class SoundTrackTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>An MP4 made by ffmpeg: a test picture at 25 fps, with a 440 Hz tone when asked.</summary>
    private string Mp4(string name, bool sound, double seconds = 2)
    {
        // Files live in the test's own temporary folder, and -y lets a repeated name overwrite
        // instead of prompting.
        var path = Path.Combine(_dir, name);
        var args = new List<string> { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size=160x90:rate=25:duration={seconds}" };
        if (sound) args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-c:a", "aac", "-shortest"]);
        // Output options must come after the inputs and right before the path, since ffmpeg
        // applies them to the next file named.
        args.AddRange(["-c:v", "mpeg4", path]);
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        // A failed generation stops here, so it is not mistaken for a decoder fault later.
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public async Task TheTrackIsDecodedToPcmAndASilentFileHasNone()
    {
        var decoder = new FfmpegAudioTrackDecoder();
        var clip = await decoder.DecodeAsync(Mp4("tono.mp4", sound: true), CancellationToken.None);
        Assert.NotNull(clip);
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal((2, 44100), (clip.Channels, clip.Frequency));
        // The range leaves 0.1 s either way because AAC works in whole blocks and may pad or trim
        // the ends.
        Assert.InRange(clip.Length, 1.9, 2.1);
        // The tone is there: the samples are far from silence.
        var pcm = clip.EncodedData!.AsSpan(44 + 44100 * 4);
        var peak = 0;
        for (var i = 0; i + 1 < 4000; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(pcm[i..])));
        Assert.True(peak > 1500, $"peak {peak}"); // ffmpeg's test tone peaks near 4096

        // A file without a sound track is a normal result, told by null and not by an exception.
        Assert.Null(await decoder.DecodeAsync(Mp4("mudo.mp4", sound: false), CancellationToken.None));
    }

    [Theory]
    [InlineData("texto.mp4", "hola, no soy un vídeo")]
    [InlineData("-i.mp4", "")]
    public async Task AFileThatIsNoMediaGivesAReadableError(string name, string content)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, content);
        // Covers text posing as a video and an empty file whose name looks like a command-line
        // option.
        var e = await Assert.ThrowsAsync<AudioTrackException>(() => new FfmpegAudioTrackDecoder().DecodeAsync(path, CancellationToken.None));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public async Task AMissingProgramSaysSo()
    {
        // Only the decoder gets the missing program name; the clip is still made with the real
        // ffmpeg.
        var e = await Assert.ThrowsAsync<AudioTrackException>(() =>
            new FfmpegAudioTrackDecoder("ffmpeg-que-no-existe").DecodeAsync(Mp4("tono.mp4", sound: true), CancellationToken.None));
        Assert.StartsWith(VideoSoundTrack.MissingDecoderPrefix, e.Message);
    }

    /// <summary>
    /// Passes voices through from the headless backend and keeps each with its clip, so a test can
    /// read the playing position without a sound device.
    /// </summary>
    private sealed class Recording : IAudioBackend
    {
        private readonly HeadlessAudioBackend _inner = new();
        public readonly List<(AudioClip Clip, IAudioVoice Voice)> Voices = [];
        public bool HasDevice => false;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var v = _inner.CreateVoice(clip);
            Voices.Add((clip, v));
            return v;
        }
    }

    [Fact]
    public void TheVideosSoundReachesTheAudioBackendAndLeadsThePicture()
    {
        var player = new HeadlessPlayer { WaitForIo = true };
        var audio = new Recording();
        player.World.Services.Register<IVideoBackend>(new OpenCvVideoBackend(new MediaCache(Path.Combine(_dir, "cache")), player.World.MainThread,
            audio, new FfmpegAudioTrackDecoder(), player.World.Log));
        var video = player.World.CreateObject("video").AddComponent<VideoPlayer>();
        video.PlayOnAwake = false;
        video.Url = Mp4("tono.mp4", sound: true, seconds: 3);
        video.Play();
        // Playing alone is not enough: the voice must exist before it is compared with the
        // picture.
        Assert.True(player.RunUntil(() => video.IsPlaying && audio.Voices.Count == 1, 15));
        var (clip, voice) = audio.Voices[0];
        Assert.InRange(clip.Length, 2.9, 3.1);
        Assert.True(voice.IsPlaying);
        for (var i = 0; i < 30; i++)
        {
            player.Step();
            Thread.Sleep(4);
            // The picture may run ahead of the voice by at most MaxExtrapolation and may not fall
            // behind it; 1e-6 absorbs rounding.
            Assert.InRange(video.Time - voice.Time, -1e-6, MediaClock.MaxExtrapolation + 1e-6);
        }
        video.Pause();
        Assert.False(voice.IsPlaying);
        video.Stop();
        Assert.Equal(0, voice.Time);
    }
}
