using System.Globalization;
using Raylib_cs;
using Zentrova.Desktop.Input;
using Zentrova.Engine.Input;
using Zentrova.Engine.Media;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;
using Camera = Zentrova.Engine.Rendering.Camera;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// The render phase: cameras with render targets first, then the phone screen (cameras in depth
/// order, UI canvases on top) straight into the window's back buffer, at the phone area, one window
/// pixel per screen pixel. The frame stays open until the window shows it (<see cref="EndFrame"/>), so
/// screen capture at the end of the frame reads the finished picture from the back buffer; no copy of
/// the screen is made when nobody asks for one.
/// </summary>
public sealed class RenderSystem : IFrameSystem, IScreenCaptureBackend, IDisposable
{
    private static readonly Color WindowBackground = new(18, 20, 26, 255);
    private readonly World _world;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly GpuTextures _textures;
    private readonly GpuMeshes _meshes;
    private readonly SceneShaders _shaders;
    private readonly EffectShaders _effects;
    private RenderTexture2D _effectTarget;
    private (int X, int Y, int W, int H) _phone;

    public RenderSystem(World world, FontSet fonts)
    {
        _world = world;
        _textures = new GpuTextures();
        _meshes = new GpuMeshes();
        _shaders = new SceneShaders();
        _effects = new EffectShaders(world.Log);
        _scene = new SceneRenderer(world, _textures, _meshes, _shaders);
        _ui = new UiRenderer(fonts, _textures) { Shaders = (_shaders.Flat, _shaders.Solid) };
    }

    public FramePhase Phases => FramePhase.Render;

    /// <summary>Where the phone screen sits in the window; the window sets it every frame.</summary>
    public PhoneArea Area { get; set; }

    /// <summary>Whether a frame was drawn and not yet shown: the window then only adds to it and shows it.</summary>
    public bool Drawing { get; private set; }

    // The cameras of the frame being drawn, kept from frame to frame.
    private readonly List<Camera> _cameras = [];

    public void Run(World world, FramePhase phase)
    {
        var screen = world.GetScreen();
        var cameras = _cameras;
        Camera.AllCameras(world, cameras);
        _scene.RenderOffscreenCameras(cameras);

        if (!Drawing) Raylib.BeginDrawing();
        Drawing = true;
        // GL counts rows from the bottom of the window.
        var x = (int)MathF.Round(Area.X);
        var y = Raylib.GetRenderHeight() - (int)MathF.Round(Area.Y) - screen.Height;
        _phone = (x, y, screen.Width, screen.Height);
        ClearPhone(x, y, screen.Width, screen.Height, PictureCoversScreen(cameras));
        try
        {
            SetViewport(x, y, screen.Width, screen.Height);
            DrawCameras(cameras, screen.Width, screen.Height, x, y);
            DrawUi(world.GetCanvases(), screen.Width, screen.Height, x, y);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            SetViewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }

        _textures.EndFrame();
        _meshes.EndFrame();
    }

    /// <summary>
    /// The cameras that draw on the screen, in depth order. When one carries an image effect, it and the
    /// cameras before it are composed off screen, and that picture reaches the screen through the effect;
    /// later cameras and the UI draw over the filtered picture.
    /// </summary>
    private void DrawCameras(IReadOnlyList<Camera> cameras, int width, int height, int x, int y)
    {
        var last = -1;
        string? effect = null;
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetTexture is null && Zentrova.Engine.Rendering.Effects.ImageEffect.On(cameras[i]) is { } fx)
                (last, effect) = (i, fx.Effect);
        var first = 0;
        if (effect is not null)
        {
            var target = EffectTarget(width, height);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            for (var i = 0; i <= last; i++)
                if (cameras[i].TargetTexture is null)
                    _scene.Render(cameras[i], width, height, 0, 0);
            Raylib.EndTextureMode();
            SetViewport(x, y, width, height);
            _effects.Draw(effect, target.Texture, width, height, _world.Time.Time);
            first = last + 1;
        }
        for (var i = first; i < cameras.Count; i++)
            if (cameras[i].TargetTexture is null)
                _scene.Render(cameras[i], width, height, x, y, LaterCamerasClearDepth(cameras, i));
    }

    /// <summary>Whether every screen camera after <paramref name="index"/> clears depth itself before it draws.</summary>
    internal static bool LaterCamerasClearDepth(IReadOnlyList<Camera> cameras, int index)
    {
        for (var j = index + 1; j < cameras.Count; j++)
            if (cameras[j].TargetTexture is null && cameras[j].ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox or CameraClearFlags.Depth))
                return false;
        return true;
    }

    private void DrawUi(CanvasUpdateSystem canvases, int width, int height, int x, int y)
    {
        Raylib.BeginShaderMode(_shaders.Flat);
        try
        {
            _ui.Draw(canvases, width, height, x, y);
        }
        finally
        {
            Raylib.EndShaderMode();
        }
    }

    private RenderTexture2D EffectTarget(int width, int height)
    {
        if (_effectTarget.Id != 0 && _effectTarget.Texture.Width == width && _effectTarget.Texture.Height == height) return _effectTarget;
        if (_effectTarget.Id != 0) Raylib.UnloadRenderTexture(_effectTarget);
        _effectTarget = Raylib.LoadRenderTexture(width, height);
        // Effects sample between pixels and beyond the edge: bilinear and clamped, as their CPU references do.
        Raylib.SetTextureFilter(_effectTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_effectTarget.Texture, TextureWrap.Clamp);
        return _effectTarget;
    }

    /// <summary>Ends the frame the render phase began (the window calls it once it added its own drawing).</summary>
    public void EndFrame()
    {
        if (!Drawing) return;
        Drawing = false;
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The window's background with the phone screen black, both as clears. Under a camera picture that
    /// covers the whole screen opaquely the black would never show, so only depth is cleared there.
    /// </summary>
    private static void ClearPhone(int x, int y, int width, int height, bool pictureCovers)
    {
        Rlgl.DrawRenderBatchActive();
        var covers = x <= 0 && y <= 0 && x + width >= Raylib.GetRenderWidth() && y + height >= Raylib.GetRenderHeight();
        if (covers)
        {
            // The picture's camera clears depth itself (PictureCoversScreen asks for a clearing one).
            if (!pictureCovers) Raylib.ClearBackground(Color.Black);
            return;
        }
        Raylib.ClearBackground(WindowBackground);
        if (!pictureCovers) AreaClear.Fill(x, y, width, height, Color.Black);
    }

    /// <summary>
    /// Whether the first camera drawn on the screen fills all of it with its background picture, drawn
    /// opaquely over whatever was there (no image effect in between, which composes off screen).
    /// </summary>
    internal static bool PictureCoversScreen(IReadOnlyList<Camera> cameras)
    {
        Camera? first = null;
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is not null) continue;
            if (Zentrova.Engine.Rendering.Effects.ImageEffect.On(cam) is not null) return false;
            first ??= cam;
        }
        if (first is null || first.BackgroundTexture is not { IsDisposed: false }) return false;
        if (first.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) return false;
        var r = first.Rect;
        return r.X <= 0 && r.Y <= 0 && r.XMax >= 1 && r.YMax >= 1;
    }

    /// <summary>Viewport and a top-left 2D projection of that size, as raylib sets for a target.</summary>
    private static void SetViewport(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Reads the phone screen of this frame from the back buffer (bottom row first, as GL keeps it). Read
    /// outside a drawn frame (before the render phase, or after the last frame was shown), the screen is
    /// drawn first, as it stands.
    /// </summary>
    public unsafe void ReadScreen(Zentrova.Engine.Media.RenderTexture target)
    {
        if (!Drawing) Run(_world, FramePhase.Render);
        var (x, y, w, h) = _phone;
        if (w <= 0 || h <= 0) return;
        if (target.Width != w || target.Height != h) target.Resize(w, h);
        Rlgl.DrawRenderBatchActive();
        var pixels = new byte[w * h * 4];
        fixed (byte* p = pixels)
            if (!GlNative.ReadPixels(x, y, w, h, p)) return;
        target.StoreReadback(pixels);
    }

    /// <summary>
    /// Reads the cameras' picture of this frame without the UI canvases: the phone area is drawn again
    /// with the cameras only and read, then the interface is drawn back over it, so the frame shown is
    /// the one that was drawn.
    /// </summary>
    public unsafe void ReadScene(Zentrova.Engine.Media.RenderTexture target)
    {
        if (!Drawing) Run(_world, FramePhase.Render);
        var (x, y, w, h) = _phone;
        if (w <= 0 || h <= 0) return;
        if (target.Width != w || target.Height != h) target.Resize(w, h);
        var pixels = new byte[w * h * 4];
        var read = false;
        try
        {
            AreaClear.Fill(x, y, w, h, Color.Black);
            SetViewport(x, y, w, h);
            var cameras = Camera.AllCameras(_world);
            foreach (var cam in cameras)
                if (cam.TargetTexture is null)
                    _scene.Render(cam, w, h, x, y);
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = pixels)
                read = GlNative.ReadPixels(x, y, w, h, p);
            SetViewport(x, y, w, h);
            // The picture read is the cameras' own; the one shown keeps its image effect.
            if (cameras.Any(c => c.TargetTexture is null && Zentrova.Engine.Rendering.Effects.ImageEffect.On(c) is not null))
                DrawCameras(cameras, w, h, x, y);
            DrawUi(_world.GetCanvases(), w, h, x, y);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            SetViewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        if (read) target.StoreReadback(pixels);
    }

    /// <summary>How far the phone screen drawn with the full shaders is from the one drawn with the variants.</summary>
    public readonly record struct ShaderCheck(int Pixels, int Differing, int MostLevels)
    {
        public string ToLogLine() => string.Create(CultureInfo.InvariantCulture,
            $"Comprobación de sombreadores: {Differing} de {Pixels} píxeles distintos, como mucho en {MostLevels} niveles");
    }

    /// <summary>
    /// Draws the phone screen of this frame again, with every surface and panel on the full shaders and
    /// then with the lighter variants the renderer picks, and compares the two pictures. The second stays
    /// on screen, as the frame would have been.
    /// </summary>
    public unsafe ShaderCheck CheckShaderVariants()
    {
        if (!Drawing) Run(_world, FramePhase.Render);
        var (x, y, w, h) = _phone;
        if (w <= 0 || h <= 0) return default;
        var full = DrawPhoneAgain(fullShaders: true);
        var chosen = DrawPhoneAgain(fullShaders: false);
        if (full is null || chosen is null) return default;
        int differing = 0, most = 0;
        for (var i = 0; i < full.Length; i += 4)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(full[i + c] - chosen[i + c]));
            if (d == 0) continue;
            differing++;
            most = Math.Max(most, d);
        }
        return new ShaderCheck(w * h, differing, most);
    }

    private unsafe byte[]? DrawPhoneAgain(bool fullShaders)
    {
        var (x, y, w, h) = _phone;
        var cameras = _cameras;
        var uiShaders = _ui.Shaders;
        _scene.FullShaders = fullShaders;
        if (fullShaders) _ui.Shaders = null;
        try
        {
            ClearPhone(x, y, w, h, PictureCoversScreen(cameras));
            SetViewport(x, y, w, h);
            DrawCameras(cameras, w, h, x, y);
            DrawUi(_world.GetCanvases(), w, h, x, y);
            Rlgl.DrawRenderBatchActive();
            var pixels = new byte[w * h * 4];
            fixed (byte* p = pixels)
                return GlNative.ReadPixels(x, y, w, h, p) ? pixels : null;
        }
        finally
        {
            _scene.FullShaders = false;
            _ui.Shaders = uiShaders;
            Rlgl.DrawRenderBatchActive();
            SetViewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    public void Dispose()
    {
        _scene.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
        _effects.Dispose();
        if (_effectTarget.Id != 0) Raylib.UnloadRenderTexture(_effectTarget);
    }
}
