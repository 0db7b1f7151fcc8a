using System.Numerics;
using Zentrova.Desktop.Input;
using Zentrova.Engine.Input;

namespace Zentrova.Desktop.Tests.Input;

public class PhoneAreaTests
{
    [Theory]
    // window w, h, panel, aspect → area x, y, w, h
    [InlineData(540, 960, 0, 540f / 960, 0, 0, 540, 960)]
    [InlineData(1000, 960, 0, 540f / 960, 230, 0, 540, 960)]       // wide window: bars left and right
    [InlineData(540, 1200, 0, 540f / 960, 0, 120, 540, 960)]       // tall window: bars above and below
    [InlineData(860, 960, 320, 540f / 960, 0, 0, 540, 960)]        // panel beside the phone
    public void LetterboxesToTheAspect(int ww, int wh, int panel, float aspect, float x, float y, float w, float h)
    {
        var a = PhoneArea.Fit(ww, wh, panel, aspect);
        Assert.Equal((x, y, w, h), (a.X, a.Y, a.Width, a.Height));
        Assert.Equal(aspect, (float)a.ScreenWidth / a.ScreenHeight, 2);
    }

    [Fact]
    public void WindowPointsMapToBottomLeftScreenPixels()
    {
        var a = PhoneArea.Fit(1000, 960, 0, 540f / 960);
        Assert.Equal(new Vector2(0, 960), a.ToScreen(new Vector2(230, 0)));
        Assert.Equal(new Vector2(540, 0), a.ToScreen(new Vector2(770, 960)));
        Assert.False(a.Contains(new Vector2(100, 100)));
    }

    [Theory]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("back", KeyCode.Escape)]
    [InlineData("enter", KeyCode.Return)]
    [InlineData("a", KeyCode.A)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("uparrow", KeyCode.UpArrow)]
    public void ScriptKeyNames(string name, KeyCode expected)
    {
        Assert.True(KeyMap.TryParse(name, out var key));
        Assert.Equal(expected, key);
        Assert.False(KeyMap.TryParse("nokey", out _));
    }

    [Fact]
    public void EmulatedAttitudeConvertsBackToTheTurnOfTheDrag()
    {
        // The VR view sets the camera to (x, y, -z, -w) of the sensor attitude.
        var q = RaylibInputBackend.DeviceAttitude(30, -10);
        var camera = new Quaternion(q.X, q.Y, -q.Z, -q.W);
        var euler = Zentrova.Engine.Mathematics.Euler.FromQuaternion(camera);
        Assert.Equal(30f, euler.Y, 2);
        Assert.Equal(350f, (euler.X + 360) % 360, 2);
    }
}
