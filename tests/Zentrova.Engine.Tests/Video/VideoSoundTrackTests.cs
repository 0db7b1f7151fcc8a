/*
 * Checks how a video keeps in step with its sound, using a fake device whose clock runs slow,
 * reports coarsely and can stall. The player decodes the sound track, creates a voice on the
 * device and lets MediaClock turn the voice's reported position into the video time. With no
 * decoder registered there is no voice, and the video runs on frame time. The last test drives the
 * clock by hand, without a player.
 */
using Zentrova.Engine.Audio;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Storage;
using Zentrova.Engine.Video;

namespace Zentrova.Engine.Tests.Video;

/// <summary>A video's frames follow its sound's clock, not the frame clock, on simulated time.</summary>
public sealed class VideoSoundTrackTests : IDisposable
{
    private static readonly byte[] Mp4Head = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0];

    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A sound device whose clock runs at <see cref="Rate"/> of real time and reports in 50 ms periods.</summary>
    private sealed class Device : IAudioBackend
    {
        /// <summary>
        /// Below 1 the sound falls behind the frame clock, which lets a test tell which of the two
        /// the picture follows.
        /// </summary>
        public double Rate = 0.9;
        public readonly List<Voice> Voices = [];
        public bool HasDevice => true;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var v = new Voice(this, clip.Length);
            Voices.Add(v);
            return v;
        }

        public sealed class Voice(Device device, float length) : IAudioVoice
        {
            /// <summary>
            /// The exact position in seconds; Time exposes it rounded down, as a device reporting
            /// by periods would. Tests read or set this field to get round the rounding.
            /// </summary>
            public double Played;
            /// <summary>
            /// A stalled voice still says it is playing but stops advancing.
            /// </summary>
            public bool Stalled;
            public bool IsPlaying { get; private set; }

            public float Time
            {
                // Rounds down to the last full 50 ms period: 0.12 / 0.05 is 2.4, which gives 2 and
                // reports 0.10.
                get => (float)(Math.Floor(Played / 0.05) * 0.05);
                set => Played = Math.Clamp(value, 0, length);
            }

            public float Volume { get; set; } = 1;
            public float Pitch { get; set; } = 1;
            public bool Loop { get; set; }
            public void Play() => IsPlaying = true;
            public void Pause() => IsPlaying = false;
            public void Stop() { IsPlaying = false; Played = 0; }

            public void Update(float deltaSeconds)
            {
                // Stops at the clip's end; Loop is stored but has no effect on this fake.
                if (IsPlaying && !Stalled) Played = Math.Min(length, Played + deltaSeconds * device.Rate * Pitch);
            }

            public void Dispose() => IsPlaying = false;
        }
    }

    private sealed class TenSecondsOfSound : IAudioTrackDecoder
    {
        public int Calls;

        public Task<AudioClip?> DecodeAsync(string path, CancellationToken cancel)
        {
            Calls++;
            // 80,000 samples in one channel at 8000 per second make ten seconds, longer than the
            // tests play. The file itself is not read.
            return Task.FromResult<AudioClip?>(AudioClip.Create(Path.GetFileName(path), new float[10 * 8000], 1, 8000));
        }
    }

    [Fact]
    public void FramesAreChosenByTheSoundsPositionAndHoldWhenTheSoundStalls()
    {
        var path = Path.Combine(_dir, "clip.mp4");
        File.WriteAllBytes(path, Mp4Head);
        var player = new HeadlessPlayer();
        var world = player.World;
        world.Services.Register(DataPaths.UnderRoot(_dir));
        var device = new Device();
        var decoder = new TenSecondsOfSound();
        // Device and decoder are registered before the player component exists, so it finds both
        // when it prepares.
        world.Services.Register<IAudioBackend>(device);
        world.Services.Register<IAudioTrackDecoder>(decoder);
        var video = world.CreateObject("VideoPlane").AddComponent<VideoPlayer>();
        video.PlayOnAwake = false;
        video.Url = path;
        video.Play();
        // Waits for the voice too, since the assertions below need both picture and sound running.
        Assert.True(player.RunUntil(() => video.IsPlaying && device.Voices.Count == 1, 5));
        var voice = device.Voices[0];
        Assert.True(voice.IsPlaying);
        Assert.Equal(1, decoder.Calls);

        // Three seconds of frames: the device's clock runs at 90 %, and so does the picture.
        var start = video.Time;
        // 180 steps are three seconds at 60 frames per second.
        for (var i = 0; i < 180; i++)
        {
            player.Step();
            // Between two reports the clock runs ahead by itself to keep motion smooth, but by no
            // more than MaxExtrapolation, and it never falls behind the reported position. The
            // 1e-6 absorbs rounding.
            Assert.InRange(video.Time - voice.Time, -1e-6, MediaClock.MaxExtrapolation + 1e-6);
            Assert.Equal((long)(video.Time * HeadlessVideoBackend.NominalFrameRate), video.Frame);
        }
        // 3 s at a rate of 0.9 is 2.7 s. Following the frame clock would give 3.0 and fail.
        Assert.InRange(video.Time - start, 2.6, 2.8);

        // A stalled device holds the picture a moment after its last report.
        voice.Stalled = true;
        var held = voice.Time;
        player.RunFor(1f);
        // A whole second passes without a new report, yet the picture may move on by the
        // extrapolation limit at most.
        Assert.InRange(video.Time, held, held + MediaClock.MaxExtrapolation + 1e-6);
        voice.Stalled = false;

        // Seeking moves the sound with the picture; pausing pauses both.
        video.Time = 5.0;
        // Compares the exact position, because Time could round 5.0 down to the period before it.
        Assert.Equal(5.0, voice.Played, 3);
        video.Pause();
        Assert.False(voice.IsPlaying);
        player.RunFor(0.5f);
        Assert.Equal(5.0, video.Time, 3);
    }

    [Fact]
    public void WithoutADecoderTheVideoRunsOnFrameTime()
    {
        var path = Path.Combine(_dir, "clip.mp4");
        File.WriteAllBytes(path, Mp4Head);
        var player = new HeadlessPlayer();
        player.World.Services.Register(DataPaths.UnderRoot(_dir));
        var device = new Device();
        player.World.Services.Register<IAudioBackend>(device);
        var video = player.World.CreateObject("VideoPlane").AddComponent<VideoPlayer>();
        video.PlayOnAwake = false;
        video.Url = path;
        video.Play();
        Assert.True(player.RunUntil(() => video.IsPlaying, 5));
        var start = video.Time;
        player.RunFor(2f);
        // Two seconds of frames move the video by two seconds; the slow rate of the device has no
        // influence here.
        Assert.InRange(video.Time - start, 1.95, 2.05);
        // The device is present, but without decoded sound no voice may be created on it.
        Assert.Empty(device.Voices);
    }

    [Fact]
    public void TheClockSaysWhenTheSoundStartedOver()
    {
        var device = new Device { Rate = 1 };
        var voice = (Device.Voice)device.CreateVoice(AudioClip.Create("s", new float[8000 * 10], 1, 8000));
        var clock = new MediaClock();
        clock.Follow(voice);
        voice.Play();
        // Two seconds of ordinary playback, in which the 50 ms steps of the reports must not be
        // mistaken for a jump back.
        for (var i = 0; i < 60; i++)
        {
            voice.Update(1 / 30f);
            clock.Advance(1 / 30.0, true);
            Assert.False(clock.JumpedBack);
        }
        // Puts the voice from about 2 s back to 0.1 s, as a sound starting over would. After the
        // update it stands at about 0.133 and reports 0.10, so the clock must land between 0.1 and
        // 0.2.
        voice.Played = 0.1;
        voice.Update(1 / 30f);
        clock.Advance(1 / 30.0, true);
        Assert.True(clock.JumpedBack);
        Assert.InRange(clock.Time, 0.1, 0.2);
    }
}
