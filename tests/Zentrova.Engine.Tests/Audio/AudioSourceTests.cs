/*
 * Checks audio clips and sources with no sound device: format sniffing, WAV length, play and
 * pause, looping, delays, loading over HTTP and play on awake. Wav builds silent files in memory,
 * so expected lengths are known exactly, and Make puts one on a source in a headless player with
 * automatic playback off. Tests then advance the player with RunFor and compare the source's time
 * with the time run.
 */
using System.Buffers.Binary;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A mono 16-bit WAV of <paramref name="seconds"/> at 8 kHz.</summary>
    internal static byte[] Wav(float seconds)
    {
        // For 1.5 s this gives 12000 samples, so 24000 data bytes after the 44-byte header. The
        // samples stay zero, which is silence.
        var samples = (int)(8000 * seconds);
        var b = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + data - 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        // Bytes per second must agree with the other fields: 8000 samples x 1 channel x 2 bytes =
        // 16000.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples * 2);
        return b;
    }

    private static (HeadlessPlayer Player, AudioSource Source) Make(float seconds, bool loop = false)
    {
        var player = new HeadlessPlayer();
        var source = player.World.CreateObject("sound").AddComponent<AudioSource>();
        // Switched off before the clip is assigned, so playback starts only when a test asks for
        // it.
        source.PlayOnAwake = false;
        source.Loop = loop;
        source.Clip = AudioClip.FromBytes("beep.wav", Wav(seconds));
        return (player, source);
    }

    /// <summary>
    /// MP3 appears twice because a file may open with an ID3 tag or directly with a frame's sync
    /// bits (FF FB). An HTML page must come out as Unknown.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0 }, AudioFormat.Ogg)]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0 }, AudioFormat.Mp3)]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x00 }, AudioFormat.Mp3)]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l' }, AudioFormat.Unknown)]
    public void FormatsAreRecognisedByTheirContent(byte[] head, AudioFormat expected) =>
        Assert.Equal(expected, AudioClip.Sniff(head));

    [Fact]
    public void WavLengthComesFromItsHeaderAndNonAudioIsRefused()
    {
        Assert.Equal(1.5f, AudioClip.FromBytes("a.wav", Wav(1.5f)).Length, 3);
        // The name says mp3 but the bytes are HTML, so the refusal rests on content; the message
        // must still name the clip.
        var e = Assert.Throws<FormatException>(() => AudioClip.FromBytes("page.mp3", "<html>not found</html>"u8.ToArray()));
        Assert.Contains("page.mp3", e.Message);
    }

    [Fact]
    public void PlayPauseResumeStopKeepTimeWithoutADevice()
    {
        var (player, source) = Make(2f);
        source.Play();
        player.RunFor(0.5f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.4f, 0.6f);

        source.Pause();
        var paused = source.Time;
        player.RunFor(0.5f);
        Assert.False(source.IsPlaying);
        // Exact equality is intended: half a second of running must not move a paused source at
        // all.
        Assert.Equal(paused, source.Time);

        source.UnPause();
        player.RunFor(0.25f);
        Assert.True(source.Time > paused);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void ClipEndsUnlessLooping()
    {
        var (player, once) = Make(0.5f);
        once.Play();
        player.RunFor(1f);
        Assert.False(once.IsPlaying);

        var (player2, looped) = Make(0.5f, loop: true);
        looped.Play();
        player2.RunFor(1.2f);
        Assert.True(looped.IsPlaying);
        // After 1.2 s a 0.5 s clip has wrapped twice and is about 0.2 s in; without wrapping, the
        // time would exceed 0.5.
        Assert.InRange(looped.Time, 0f, 0.5f);
    }

    [Fact]
    public void DelayedStartWaitsThenPlays()
    {
        var (player, source) = Make(2f);
        source.PlayDelayed(0.5f);
        // A source counts as playing from the moment it is scheduled, though its time stays 0
        // until the delay is over.
        Assert.True(source.IsPlaying);
        player.RunFor(0.3f);
        Assert.Equal(0f, source.Time);
        player.RunFor(0.5f);
        // 0.8 s have run and 0.5 s were delay, so about 0.3 s have been played.
        Assert.InRange(source.Time, 0.1f, 0.5f);
    }

    [Fact]
    public async Task ClipsLoadFromAnAddressOrSayWhyNot()
    {
        // Other paths also get an Ok answer, but with HTML, so the second load fails on its
        // content and not on the HTTP status.
        await using var server = new Zentrova.Engine.Tests.Net.LoopbackHttpServer(r => r.Path == "/voz.wav"
            ? Zentrova.Engine.Tests.Net.LoopbackHttpServer.Response.Ok(Wav(0.75f), "audio/wav")
            : Zentrova.Engine.Tests.Net.LoopbackHttpServer.Response.Ok("<html>error</html>"));
        var root = Directory.CreateTempSubdirectory("zentrova-audio-").FullName;
        try
        {
            var player = new HeadlessPlayer();
            // Data paths point into the temporary folder, so whatever is stored under them is
            // removed in the finally block.
            player.World.Services.Register(Zentrova.Engine.Storage.DataPaths.UnderRoot(root));
            var ok = AudioClipOperation.Load(player.World, server.Url("/voz.wav"));
            var bad = AudioClipOperation.Load(player.World, server.Url("/pagina.mp3"));
            Assert.True(player.RunUntil(() => ok.IsDone && bad.IsDone, 10));
            // The clip takes its name from the last part of the address.
            Assert.Equal("voz.wav", ok.Clip!.Name);
            Assert.Equal(0.75f, ok.Clip.Length, 3);
            Assert.Null(bad.Clip);
            Assert.Contains("pagina.mp3", bad.Error);
            Assert.True(player.World.Log.Contains("pagina.mp3"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void PlayOnAwakeStartsWhenTheObjectBecomesActive()
    {
        var player = new HeadlessPlayer();
        var obj = player.World.CreateObject("music");
        // Deactivated before the source and clip are added, so activation finds a complete source.
        // PlayOnAwake keeps its default, which has to be on for this test.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes("m.wav", Wav(3));
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        obj.SetActive(false);
        Assert.False(source.IsPlaying);
    }
}
