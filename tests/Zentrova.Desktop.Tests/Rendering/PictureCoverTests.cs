using Zentrova.Desktop.Rendering;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Rendering.Effects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Desktop.Tests.Rendering;

/// <summary>The phone screen's black is left out only where a camera picture hides every pixel of it.</summary>
public class PictureCoverTests
{
    public static TheoryData<string, Action<Camera>, bool> Cases => new()
    {
        { "a camera picture over the whole screen", _ => { }, true },
        { "a camera over half the screen", c => c.Rect = new Rect(0, 0, 0.5f, 1), false },
        { "a camera without a picture", c => c.BackgroundTexture = null, false },
        { "a camera that keeps what was drawn", c => c.ClearFlags = CameraClearFlags.Depth, false },
        { "a camera whose picture was disposed", c => c.BackgroundTexture!.Dispose(), false },
        { "a camera with an image effect", c => c.GameObject.AddComponent<ImageEffect>(), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_full_opaque_camera_picture_drawn_first_spares_the_clear(string name, Action<Camera> change, bool spared)
    {
        var world = new World();
        // A camera drawing into a texture comes first and does not count.
        var offscreen = world.CreateObject("Espejo").AddComponent<Camera>();
        offscreen.TargetTexture = new RenderTexture(16, 16);
        var cam = world.CreateObject("ARCamera").AddComponent<Camera>();
        cam.BackgroundTexture = new Texture2D(64, 48);
        change(cam);
        Assert.True(RenderSystem.PictureCoversScreen([offscreen, cam]) == spared, name);
    }

    [Fact]
    public void A_camera_drawn_before_the_picture_needs_the_clear()
    {
        var world = new World();
        var under = world.CreateObject("Fondo").AddComponent<Camera>();
        var cam = world.CreateObject("ARCamera").AddComponent<Camera>();
        cam.BackgroundTexture = new Texture2D(64, 48);
        Assert.False(RenderSystem.PictureCoversScreen([under, cam]));
    }
}

/// <summary>A camera's depth clear may be left out when it draws nothing only if no later camera relies on that depth.</summary>
public class DepthClearTests
{
    public static TheoryData<string, CameraClearFlags[], bool> Cases => new()
    {
        { "the last camera", [CameraClearFlags.SolidColor], true },
        { "followed by cameras that clear", [CameraClearFlags.SolidColor, CameraClearFlags.Depth, CameraClearFlags.Skybox], true },
        { "followed by one that draws over the depth", [CameraClearFlags.SolidColor, CameraClearFlags.Depth, CameraClearFlags.Nothing], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_when_every_later_screen_camera_clears_depth_itself(string name, CameraClearFlags[] flags, bool mayWait)
    {
        var world = new World();
        var cameras = flags.Select((f, i) =>
        {
            var c = world.CreateObject($"Camara{i}").AddComponent<Camera>();
            c.ClearFlags = f;
            return c;
        }).ToList();
        // A camera drawing into a texture of its own does not read the screen's depth.
        var offscreen = world.CreateObject("Espejo").AddComponent<Camera>();
        offscreen.ClearFlags = CameraClearFlags.Nothing;
        offscreen.TargetTexture = new RenderTexture(16, 16);
        cameras.Add(offscreen);
        Assert.True(RenderSystem.LaterCamerasClearDepth(cameras, 0) == mayWait, name);
    }
}
