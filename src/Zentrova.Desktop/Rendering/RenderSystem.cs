using Raylib_cs;
using Zentrova.Engine.Input;
using Zentrova.Engine.Media;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;
using Camera = Zentrova.Engine.Rendering.Camera;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// The render phase: cameras with render targets first, then the phone screen (cameras in depth
/// order, UI canvases on top) into an offscreen target that the window shows and screen capture reads.
/// </summary>
public sealed class RenderSystem : IFrameSystem, IScreenCaptureBackend, IDisposable
{
    private readonly World _world;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly GpuTextures _textures;
    private readonly GpuMeshes _meshes;
    private readonly SceneShaders _shaders;
    private RenderTexture2D _phone;

    public RenderSystem(World world, FontSet fonts)
    {
        _world = world;
        _textures = new GpuTextures();
        _meshes = new GpuMeshes();
        _shaders = new SceneShaders();
        _scene = new SceneRenderer(world, _textures, _meshes, _shaders);
        _ui = new UiRenderer(fonts, _textures);
    }

    public FramePhase Phases => FramePhase.Render;

    /// <summary>The composed phone screen of the last frame (rows bottom-up, as GL keeps them).</summary>
    public RenderTexture2D Phone => _phone;

    public void Run(World world, FramePhase phase)
    {
        var screen = world.GetScreen();
        EnsurePhone(screen.Width, screen.Height);
        var cameras = Camera.AllCameras(world);
        _scene.RenderOffscreenCameras(cameras);

        Raylib.BeginTextureMode(_phone);
        Raylib.ClearBackground(Color.Black);
        foreach (var cam in cameras)
            if (cam.TargetTexture is null)
                _scene.Render(cam, screen.Width, screen.Height);
        _ui.Draw(world.GetCanvases(), screen.Width, screen.Height);
        Raylib.EndTextureMode();

        _textures.EndFrame();
        _meshes.EndFrame();
    }

    public unsafe void ReadScreen(Zentrova.Engine.Media.RenderTexture target)
    {
        if (_phone.Id == 0) return;
        var w = _phone.Texture.Width;
        var h = _phone.Texture.Height;
        if (target.Width != w || target.Height != h) target.Resize(w, h);
        var img = Raylib.LoadImageFromTexture(_phone.Texture);
        try
        {
            target.StoreReadback(new ReadOnlySpan<byte>(img.Data, w * h * 4));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private void EnsurePhone(int w, int h)
    {
        if (_phone.Id != 0 && _phone.Texture.Width == w && _phone.Texture.Height == h) return;
        if (_phone.Id != 0) Raylib.UnloadRenderTexture(_phone);
        _phone = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_phone.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_phone.Id != 0) Raylib.UnloadRenderTexture(_phone);
        _textures.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
    }
}
