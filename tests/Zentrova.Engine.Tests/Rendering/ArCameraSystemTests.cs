using System.Numerics;
using Zentrova.Engine.AR;
using Zentrova.Engine.Input;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Rendering;

public class ArCameraSystemTests
{
    [Theory]
    [InlineData(540, 960)]   // portrait phone, landscape feed: the sides of the picture are cut
    [InlineData(1280, 480)]  // wider than the feed: top and bottom are cut
    public void ContentLandsOnThePixelOfThePictureBehindIt(int screenW, int screenH)
    {
        var player = new HeadlessPlayer();
        var screen = new Screen();
        screen.SetSize(screenW, screenH);
        player.World.Services.Register(screen);
        var obj = player.World.CreateObject("ARCamera");
        var cam = obj.AddComponent<Camera>();
        var ar = obj.AddComponent<ArCamera>();
        ArCameraSystem.Apply(cam, ar);

        var k = ar.Intrinsics;
        var uv = cam.BackgroundUvRect;
        Assert.Same(ar.BackgroundTexture, cam.BackgroundTexture);
        Assert.Equal((float)screenW / screenH, uv.Width * k.Width / (uv.Height * k.Height), 3);

        foreach (var p in new[] { new Vector3(0, 0, 1), new Vector3(0.05f, -0.03f, 0.4f), new Vector3(-0.1f, 0.06f, 0.5f) })
        {
            // Where the feed's pinhole model puts the point, in picture pixels (y up).
            var clip = Vector4.Transform(new Vector4(p, 1), ArCamera.ProjectionFrom(k, 0.01f, 100f));
            var feedPx = new Vector2((clip.X / clip.W + 1) / 2 * k.Width, (clip.Y / clip.W + 1) / 2 * k.Height);
            // Where the camera draws it, and which picture pixel the background shows there.
            var s = cam.WorldToScreenPoint(p);
            var shown = new Vector2((uv.X + s.X / screenW * uv.Width) * k.Width, (uv.Y + s.Y / screenH * uv.Height) * k.Height);
            Assert.True(Vector2.Distance(feedPx, shown) < 0.5f, $"{p}: picture {feedPx}, shown {shown}");
            Assert.Equal(p.Z, s.Z, 3);
        }
    }

    [Fact]
    public void FaceModeMirrorsPictureAndContentTogether()
    {
        var player = new HeadlessPlayer();
        var obj = player.World.CreateObject("ARCamera");
        var cam = obj.AddComponent<Camera>();
        var ar = obj.AddComponent<ArCamera>();
        ar.Mode = ArCameraMode.Face;
        ArCameraSystem.Apply(cam, ar);
        Assert.True(cam.BackgroundUvRect.Width < 0);
        // A point to the right of the camera shows on the left of the screen, as in a mirror.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0.1f, 0, 1)).X < cam.PixelWidth / 2f);
    }
}
