/*
 * Checks how the command line becomes a DesktopOptions object. Parse returns the options with a
 * null error, or null with a message in the out parameter, and the tests cover both outcomes. One
 * test passes a full set of options at once, one goes through the forms of a camera source, and
 * one pairs each mistake with a fragment its message must contain.
 */
using Zentrova.Desktop.Options;

namespace Zentrova.Desktop.Tests.Options;

public class DesktopOptionsTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // The file has to exist while Parse runs: a camera path that names no existing file is
        // refused, as the /no/such/file.mp4 case below shows.
        var video = Path.GetTempFileName();
        try
        {
            var o = DesktopOptions.Parse(["--server", "http://10.1.2.3:8080/", "--camera", video, "--data", "d", "--size", "720x1280",
                "--frames", "60", "--screenshot", "s.png", "--script", "tap 1 2", "--Server:ChannelPort", "4000"], out var error)!;
            Assert.Null(error);
            // The trailing slash of the given address is dropped.
            Assert.Equal("http://10.1.2.3:8080", o.ServerUrl);
            Assert.Equal(CameraSourceKind.File, o.Camera.Kind);
            Assert.Equal(Path.GetFullPath("d"), o.DataDirectory);
            Assert.Equal((720, 1280), (o.Width, o.Height));
            Assert.Equal(60, o.Frames);
            Assert.Equal(Path.GetFullPath("s.png"), o.Screenshot);
            Assert.Equal("tap 1 2", o.Script);
            // A configuration key such as --Server:ChannelPort is handed on with its value,
            // whereas an unknown plain option like --bogus is an error.
            Assert.Equal(["--Server:ChannelPort", "4000"], o.ConfigurationArguments);
        }
        finally
        {
            File.Delete(video);
        }
    }

    [Theory]
    [InlineData("virtual", CameraSourceKind.Virtual, 0)]
    [InlineData("webcam", CameraSourceKind.Webcam, 0)]
    [InlineData("webcam:2", CameraSourceKind.Webcam, 2)]
    [InlineData("webcam:1@1280x720", CameraSourceKind.Webcam, 1, "1280x720")]
    [InlineData("virtual@1280x720", CameraSourceKind.Virtual, 0, "1280x720")]
    public void CameraSources(string text, CameraSourceKind kind, int index, string? size = null)
    {
        var o = DesktopOptions.Parse(["--camera", text], out _)!;
        Assert.Equal(kind, o.Camera.Kind);
        Assert.Equal(index, o.Camera.WebcamIndex);
        Assert.Equal(size, o.Camera.FrameSize);
        if (text.Contains('@')) Assert.EndsWith("@" + size, o.Camera.ToString());
    }

    [Theory]
    [InlineData("--size", "540", "WIDTHxHEIGHT")]
    [InlineData("--size", "10x10", "between 64")]
    [InlineData("--frames", "0", "positive")]
    [InlineData("--frames", "abc", "positive")]
    [InlineData("--server", "ftp://x", "http")]
    [InlineData("--camera", "webcam:x", "webcam number")]
    [InlineData("--camera", "/no/such/file.mp4", "existing")]
    [InlineData("--bogus", null, "Unknown option")]
    [InlineData("--frames", null, "needs a value")]
    public void MistakesAreExplained(string option, string? value, string expected)
    {
        // A null value leaves the option as the last argument, which is how "needs a value" is
        // reached.
        string[] args = value is null ? [option] : [option, value];
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Contains(expected, error);
    }
}
