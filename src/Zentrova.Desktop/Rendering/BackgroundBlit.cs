using OpenCvSharp;
using Zentrova.Engine.Media;
using EngineRect = Zentrova.Engine.Mathematics.Rect;
using EngineTexture2D = Zentrova.Engine.Media.Texture2D;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// The camera picture behind a view without a pass of the software renderer's fragment shader: the
/// visible part of the picture is scaled on the CPU to exactly the view's pixels (bilinear, sampled at
/// pixel centres as GL samples it, edges clamped), put into the window's byte order and copied into
/// place 1:1 (<see cref="GlBlit"/>). Mesa's llvmpipe shades a full-screen bilinear quad in about 6 ms
/// of one core; the scale and the copy cost about one. Pictures it cannot place exactly (mirrored,
/// mipmapped, point-sampled, repeating) are left to the ordinary draw.
/// </summary>
public sealed unsafe class BackgroundBlit : IDisposable
{
    private Mat? _swapped;
    private Mat? _scaled;
    private Mat? _warped;
    private Mat? _affine;
    private Mat? _view;
    private readonly Doubler _doubler = new();

    /// <summary>Whether twice the size goes through the dedicated pass (off only to compare it with the general one).</summary>
    internal bool UseDoubler { get; init; } = Doubler.Supported;
    private Mat? _result;
    private uint _texture;
    private uint _framebuffer;
    private int _textureW;
    private int _textureH;
    private EngineTexture2D? _source;
    private int _sourceVersion = -1;
    private Plan _planned;
    private bool _broken;

    /// <summary>
    /// What to copy: the source rectangle in texture pixels (rows counted from the bottom, as GL and the
    /// engine keep them), possibly fractional, and the view size it lands on.
    /// </summary>
    public readonly record struct Plan(double X, double Y, double Width, double Height, int ViewWidth, int ViewHeight)
    {
        /// <summary>Whole-pixel edges and a whole number of view pixels per texture pixel on both axes.</summary>
        public bool IntegerScale =>
            IsWhole(X) && IsWhole(Y) && IsWhole(Width) && IsWhole(Height) &&
            ViewWidth >= Width && ViewHeight >= Height && IsWhole(ViewWidth / Width) && IsWhole(ViewHeight / Height);

        private static bool IsWhole(double v) => Math.Abs(v - Math.Round(v)) < 1e-3;
    }

    /// <summary>
    /// The copy that gives the picture drawing <paramref name="texture"/>'s <paramref name="uv"/> over a view
    /// of that size gives, or null when the ordinary draw must do it.
    /// </summary>
    public static Plan? PlanFor(EngineTexture2D texture, EngineRect uv, int viewWidth, int viewHeight) =>
        texture.MipChain || texture.FilterMode != FilterMode.Bilinear || texture.WrapMode != TextureWrapMode.Clamp
            ? null
            : PlanFor(texture.Width, texture.Height, uv, viewWidth, viewHeight);

    public static Plan? PlanFor(int textureWidth, int textureHeight, EngineRect uv, int viewWidth, int viewHeight)
    {
        if (viewWidth <= 0 || viewHeight <= 0 || textureWidth <= 0 || textureHeight <= 0) return null;
        // A mirrored or flipped picture (negative extent) and one reaching past its edges are drawn by GL.
        const float slack = 1e-6f;
        if (!(uv.Width > 0) || !(uv.Height > 0) || uv.X < -slack || uv.Y < -slack || uv.XMax > 1 + slack || uv.YMax > 1 + slack) return null;
        return new Plan(uv.X * (double)textureWidth, uv.Y * (double)textureHeight, uv.Width * (double)textureWidth,
            uv.Height * (double)textureHeight, viewWidth, viewHeight);
    }

    /// <summary>
    /// Scales <paramref name="rgba"/> (RGBA, <paramref name="width"/> × <paramref name="height"/>, bottom row
    /// first) as <paramref name="plan"/> says: BGRA, ViewWidth × ViewHeight, top row first, in a buffer of
    /// this object's that stays valid until the next call (its rows may be longer than the view).
    /// </summary>
    public Mat Scale(ReadOnlySpan<byte> rgba, int width, int height, Plan plan)
    {
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        _result?.Dispose();
        fixed (byte* p = rgba)
        {
            using var source = Mat.FromPixelData(height, width, MatType.CV_8UC4, (IntPtr)p);
            _result = plan.IntegerScale ? ScaleWhole(source, plan) : ScaleAffine(source, plan);
        }
        return _result;
    }

    /// <summary>
    /// Integer scale: the source rectangle with one pixel of its surroundings on each side (where the
    /// picture has them) is swapped, turned top row first and resized; the view is the middle of the
    /// result, so its outermost pixels blend with the neighbours GL would sample. At the picture's own
    /// edges OpenCV's replicated border is GL's clamp.
    /// </summary>
    private Mat ScaleWhole(Mat source, Plan plan)
    {
        int x0 = (int)Math.Round(plan.X), y0 = (int)Math.Round(plan.Y), w = (int)Math.Round(plan.Width), h = (int)Math.Round(plan.Height);
        int sx = (int)Math.Round(plan.ViewWidth / plan.Width), sy = (int)Math.Round(plan.ViewHeight / plan.Height);
        if (sx == 2 && sy == 2 && UseDoubler)
        {
            _view = Ensure(_view, plan.ViewHeight, plan.ViewWidth);
            _doubler.Double((byte*)source.Data, source.Cols, source.Rows, x0, y0, w, h, (byte*)_view.Data, (int)_view.Step());
            return new Mat(_view, new Rect(0, 0, plan.ViewWidth, plan.ViewHeight));
        }
        int left = x0 > 0 ? 1 : 0, bottom = y0 > 0 ? 1 : 0;
        int right = x0 + w < source.Cols ? 1 : 0, top = y0 + h < source.Rows ? 1 : 0;
        int ew = w + left + right, eh = h + bottom + top;
        _swapped = Ensure(_swapped, eh, ew);
        _scaled = Ensure(_scaled, eh * sy, ew * sx);
        using (var region = new Mat(source, new Rect(x0 - left, y0 - bottom, ew, eh)))
            Cv2.CvtColor(region, _swapped, ColorConversionCodes.RGBA2BGRA);
        Cv2.Flip(_swapped, _swapped, FlipMode.X);
        Cv2.Resize(_swapped, _scaled, new Size(ew * sx, eh * sy), 0, 0, InterpolationFlags.Linear);
        // Turned over, the rows above the rectangle come first.
        return new Mat(_scaled, new Rect(left * sx, top * sy, plan.ViewWidth, plan.ViewHeight));
    }

    /// <summary>Any other scale: the exact affine map from view pixel centres to texture coordinates.</summary>
    private Mat ScaleAffine(Mat source, Plan plan)
    {
        double kx = plan.Width / plan.ViewWidth, ky = plan.Height / plan.ViewHeight;
        _warped = Ensure(_warped, plan.ViewHeight, plan.ViewWidth);
        _affine ??= new Mat(2, 3, MatType.CV_64FC1);
        // View column i's centre samples the texture at X + (i + 0.5)·kx, texel j's centre being j + 0.5;
        // view row r (from the top) is GL row ViewHeight − 1 − r.
        _affine.Set(0, 0, kx);
        _affine.Set(0, 1, 0.0);
        _affine.Set(0, 2, plan.X + 0.5 * kx - 0.5);
        _affine.Set(1, 0, 0.0);
        _affine.Set(1, 1, -ky);
        _affine.Set(1, 2, plan.Y + (plan.ViewHeight - 0.5) * ky - 0.5);
        Cv2.WarpAffine(source, _warped, _affine, new Size(plan.ViewWidth, plan.ViewHeight),
            InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        Cv2.CvtColor(_warped, _warped, ColorConversionCodes.RGBA2BGRA);
        return new Mat(_warped, new Rect(0, 0, plan.ViewWidth, plan.ViewHeight));
    }

    private static Mat Ensure(Mat? mat, int rows, int cols)
    {
        if (mat is not null && mat.Rows == rows && mat.Cols == cols) return mat;
        mat?.Dispose();
        return new Mat(rows, cols, MatType.CV_8UC4);
    }

    /// <summary>
    /// Puts the picture into the view whose lower left corner is at (<paramref name="x"/>, <paramref name="y"/>)
    /// of the bound draw framebuffer; false when the ordinary draw must do it. The scaled picture is made
    /// again only when the texture, its version or the plan changed.
    /// </summary>
    public bool TryDraw(EngineTexture2D texture, EngineRect uv, int x, int y, int width, int height)
    {
        if (_broken || texture.IsDisposed || PlanFor(texture, uv, width, height) is not { } plan) return false;
        try
        {
            if (!ReferenceEquals(texture, _source) || texture.Version != _sourceVersion || plan != _planned || _framebuffer == 0)
            {
                Upload(Scale(texture.RawData, texture.Width, texture.Height, plan));
                (_source, _sourceVersion, _planned) = (texture, texture.Version, plan);
                if (_framebuffer == 0) return false;
            }
            GlBlit.Copy(_framebuffer, width, height, x, y);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or OpenCVException)
        {
            // Without these calls the picture is drawn as any other; nothing is lost but speed.
            _broken = true;
            return false;
        }
    }

    private void Upload(Mat view)
    {
        var rowLength = (int)(view.Step() / 4);
        if (_framebuffer == 0 || _textureW != view.Cols || _textureH != view.Rows)
        {
            GlBlit.Release(ref _texture, ref _framebuffer);
            (_texture, _framebuffer) = GlBlit.Create(view.Cols, view.Rows, (byte*)view.Data, rowLength);
            (_textureW, _textureH) = (view.Cols, view.Rows);
            if (_framebuffer == 0) _broken = true;
            return;
        }
        GlBlit.Update(_texture, view.Cols, view.Rows, (byte*)view.Data, rowLength);
    }

    public void Dispose()
    {
        GlBlit.Release(ref _texture, ref _framebuffer);
        _result?.Dispose();
        _swapped?.Dispose();
        _scaled?.Dispose();
        _warped?.Dispose();
        _affine?.Dispose();
        _view?.Dispose();
    }
}
