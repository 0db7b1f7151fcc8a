/*
 * Pins down the camera's conventions: left-handed axes, pixel coordinates with y upward, depth in
 * world units, and how projection, render target, tag, depth and culling mask act. Make builds a
 * world with one camera on a 540 by 960 screen, and the tests compare projected points and rays
 * with values that follow from that size.
 */
using System.Numerics;
using Zentrova.Engine.Input;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The screen is registered before the camera is created, giving the pixel maths a known size.
    /// The camera stays at the origin, looks along +z and carries no main camera tag.
    /// </summary>
    private static (World World, Camera Camera) Make(bool orthographic = false)
    {
        var player = new HeadlessPlayer();
        var screen = new Screen();
        screen.SetSize(540, 960);
        player.World.Services.Register(screen);
        var cam = player.World.CreateObject("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        return (player.World, cam);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenCentreLooksDownForwardAxis(bool orthographic)
    {
        var (_, cam) = Make(orthographic);
        cam.Transform.Position = new Vector3(1, 2, 3);
        var ray = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.Equal(0f, Vector3.Distance(ray.Direction, Vector3.UnitZ), 3);
        // Rays start on the near plane, not at the camera's position, so the plane's distance is
        // added to z = 3.
        Assert.Equal(3f + cam.NearClipPlane, ray.Origin.Z, 3);
        Assert.Equal(1f, ray.Origin.X, 3);
        Assert.Equal(2f, ray.Origin.Y, 3);
    }

    [Fact]
    public void LeftHandedAxes_RightOfScreenIsPlusX_TopIsPlusY()
    {
        var (_, cam) = Make();
        var p = cam.WorldToScreenPoint(new Vector3(1, 1, 5));
        Assert.True(p.X > 270 && p.Y > 480, $"got {p}");
        Assert.Equal(5f, p.Z, 3);
        // Behind the camera has negative depth.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    [Theory]
    [InlineData(false, 10f, 700f, 30f)]
    [InlineData(false, 500f, 20f, 3f)]
    [InlineData(true, 100f, 900f, 7f)]
    public void ScreenToWorldAndBackRoundTrips(bool orthographic, float x, float y, float depth)
    {
        var (_, cam) = Make(orthographic);
        cam.Transform.Position = new Vector3(-2, 1, 4);
        // Turning about three axes keeps a swapped axis or a wrong sign from cancelling out, as it
        // might with an unrotated camera.
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.1f);
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
        // The ray through that pixel passes through the point.
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // Projecting the point onto the ray gives the distance along it. This relies on Direction
        // having length 1.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void FieldOfViewAndOrthographicSizeSetTheVisibleExtent()
    {
        var (_, cam) = Make();
        cam.FieldOfView = 90f;
        // At depth 1 a 90° vertical view spans y from -1 to 1: y = 1 is the top edge.
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, 1, 1)).Y, 1);

        cam.Orthographic = true;
        // The size is half the visible height, so y = 2 is the top edge. Half the width is 2 * 540
        // / 960 = 1.125, which lands on x = 540. Depth 10 plays no part.
        cam.OrthographicSize = 2f;
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, 2, 10)).Y, 1);
        Assert.Equal(540f, cam.WorldToScreenPoint(new Vector3(2f * 540 / 960, 0, 10)).X, 1);
    }

    [Fact]
    public void ProjectionOverrideReplacesTheComputedOneUntilReset()
    {
        var (_, cam) = Make();
        // Its aspect of 1.2 differs from the screen's 540 / 960, so it cannot equal the computed
        // matrix by chance.
        var custom = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(0.5f, 1.2f, 0.1f, 50f);
        cam.ProjectionMatrix = custom;
        Assert.Equal(custom, cam.ProjectionMatrix);
        cam.ResetProjectionMatrix();
        Assert.NotEqual(custom, cam.ProjectionMatrix);
    }

    [Fact]
    public void RenderTargetSizeDrivesAspectAndPixels()
    {
        var (_, cam) = Make();
        cam.TargetTexture = new Zentrova.Engine.Media.RenderTexture(200, 100);
        // 200 / 100 = 2 comes from the texture and no longer from the screen.
        Assert.Equal(2f, cam.Aspect, 3);
        Assert.Equal(200, cam.PixelWidth);
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // The viewport rect takes half of the target's width: 200 * 0.5 = 100.
        Assert.Equal(100, cam.PixelWidth);
    }

    [Fact]
    public void MainIsTheEnabledTaggedCameraAndCameraListFollowsDepthAndState()
    {
        var (world, first) = Make();
        var second = world.CreateObject("second").AddComponent<Camera>();
        second.GameObject.Tag = Camera.MainCameraTag;
        second.Depth = -1;
        first.Depth = 5;
        Assert.Same(second, Camera.Main(world));
        // Lower depth comes first: -1 before 5, although the second camera was created later.
        Assert.Equal([second, first], Camera.AllCameras(world));

        second.Enabled = false;
        // The first camera is still enabled but has no tag, so there is no fallback to it.
        Assert.Null(Camera.Main(world));
        Assert.Equal([first], Camera.AllCameras(world));
        // Deactivating the object removes its camera from the list just as disabling the component
        // does.
        first.GameObject.SetActive(false);
        Assert.Empty(Camera.AllCameras(world));
    }

    [Fact]
    public void CullingMaskSkipsLayersNotInIt()
    {
        var (world, cam) = Make();
        var obj = world.CreateObject("thing");
        obj.Layer = 5;
        Assert.False(cam.Culls(obj));
        // Clears bit 5 and leaves the other layers set. Culls answers true for an object to be
        // skipped.
        cam.CullingMask = ~(1 << 5);
        Assert.True(cam.Culls(obj));
    }
}
