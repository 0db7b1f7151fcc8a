/*
 * Composes a picture on the CPU into one RGBA byte buffer and hands it to the target as its
 * readback. Both entry points go through Compose, which walks the cameras that draw to the screen
 * and, for each, clears its rectangle and then blends its background texture over it. Later
 * cameras paint over earlier ones, so the walk order decides what stays visible. An image effect,
 * if wanted, runs once at the end over the whole buffer.
 */
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Input;
using Zentrova.Engine.Media;

namespace Zentrova.Engine.Rendering;

/// <summary>
/// The screen as far as it can be known without a GPU: each camera's clear colour and background
/// picture (the AR feed), in depth order. Scene geometry and UI are not drawn.
/// </summary>
public sealed class HeadlessScreenCapture(World world) : IScreenCaptureBackend
{
    public void ReadScreen(RenderTexture target) => Compose(target, withEffect: true);

    /// <summary>The cameras' own picture: as the screen, but without an image effect.</summary>
    public void ReadScene(RenderTexture target) => Compose(target, withEffect: false);

    private void Compose(RenderTexture target, bool withEffect)
    {
        int w = Screen.DefaultWidth, h = Screen.DefaultHeight;
        if (world.Services.TryGet<Screen>(out var screen) && screen is not null) (w, h) = (screen.Width, screen.Height);
        if (target.Width != w || target.Height != h) target.Resize(w, h);
        // Starts as zeros, so pixels that no camera clears or covers stay transparent black unless
        // an effect runs, which makes them opaque.
        var pixels = new byte[w * h * 4];
        string? effect = null;
        foreach (var camera in Camera.AllCameras(world))
        {
            // A camera with its own target texture adds nothing to the screen, not even its
            // effect.
            if (camera.TargetTexture is not null) continue;
            if (Effects.ImageEffect.On(camera) is { } fx) effect = fx.Effect;
            // Has to run before the camera's rectangle, colour and background are read below, so
            // that what it sets shows in this picture.
            if (camera.GameObject.GetComponent<Zentrova.Engine.AR.ArCamera>() is { IsActiveAndEnabled: true } ar) ArCameraSystem.Apply(camera, ar);
            var r = camera.PixelRect;
            // Clipped to the screen, with x1 and y1 exclusive: X = -10 and Width = 100 give
            // columns 0 to 89.
            int x0 = Math.Clamp((int)r.X, 0, w), y0 = Math.Clamp((int)r.Y, 0, h);
            int x1 = Math.Clamp((int)(r.X + r.Width), 0, w), y1 = Math.Clamp((int)(r.Y + r.Height), 0, h);
            if (camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
            {
                var c = camera.BackgroundColor;
                byte cr = ToByte(c.R), cg = ToByte(c.G), cb = ToByte(c.B);
                for (var y = y0; y < y1; y++)
                    for (var x = x0; x < x1; x++)
                    {
                        var i = (y * w + x) * 4;
                        (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (cr, cg, cb, 255);
                    }
            }
            if (camera.BackgroundTexture is { } bg) DrawBackground(pixels, w, bg, camera.BackgroundUvRect, x0, y0, x1, y1);
        }
        if (effect is not null && withEffect)
        {
            // What the cameras composed, through the effect's CPU reference, as the desktop's shader shows it.
            var filtered = new byte[pixels.Length];
            // Needs a separate output, because an effect may sample neighbouring pixels that must
            // still be unfiltered.
            Effects.ImageEffects.Apply(effect, pixels, w, h, filtered, world.Time.Time);
            pixels = filtered;
        }
        target.StoreReadback(pixels);
    }

    private static void DrawBackground(byte[] pixels, int w, Texture bg, Mathematics.Rect uv, int x0, int y0, int x1, int y1)
    {
        ReadOnlySpan<byte> src = bg switch
        {
            Texture2D t => t.RawData,
            RenderTexture rt => rt.ReadbackData,
            _ => default,
        };
        if (src.IsEmpty || x1 <= x0 || y1 <= y0) return;
        int tw = bg.Width, th = bg.Height;
        for (var y = y0; y < y1; y++)
        {
            // Samples at the pixel centre. With two rows, a full uv rectangle and th = 4, v is
            // 0.25 and 0.75, so source rows 1 and 3 are read.
            var v = uv.Y + (y - y0 + 0.5f) / (y1 - y0) * uv.Height;
            var sy = Math.Clamp((int)(v * th), 0, th - 1);
            for (var x = x0; x < x1; x++)
            {
                var u = uv.X + (x - x0 + 0.5f) / (x1 - x0) * uv.Width;
                var sx = Math.Clamp((int)(u * tw), 0, tw - 1);
                var s = (sy * tw + sx) * 4;
                var d = (y * w + x) * 4;
                // Straight alpha: 255 replaces the colour beneath, 0 keeps it.
                var a = src[s + 3] / 255f;
                for (var k = 0; k < 3; k++) pixels[d + k] = (byte)(src[s + k] * a + pixels[d + k] * (1 - a));
                pixels[d + 3] = 255;
            }
        }
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
