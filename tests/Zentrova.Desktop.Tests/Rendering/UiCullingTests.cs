using System.Numerics;
using Zentrova.Desktop.Rendering;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.UI;

namespace Zentrova.Desktop.Tests.Rendering;

/// <summary>The interface renderer leaves out only what cannot show; anything reaching into the screen and its clip is drawn.</summary>
public class UiCullingTests
{
    private static readonly Rect Screen = new(0, 0, 540, 960);

    private static UiDrawItem Quad(float x, float y, float w, float h, Rect? clip = null, float degrees = 0)
    {
        // Corners turned about the centre, as a rotated element lands on screen.
        var c = new Vector2(x + w / 2, y + h / 2);
        var r = Matrix3x2.CreateRotation(degrees * MathF.PI / 180, c);
        return new UiDrawItem
        {
            Source = null!,
            Kind = UiDrawKind.Image,
            BottomLeft = Vector2.Transform(new(x, y), r),
            TopLeft = Vector2.Transform(new(x, y + h), r),
            TopRight = Vector2.Transform(new(x + w, y + h), r),
            BottomRight = Vector2.Transform(new(x + w, y), r),
            ScreenRect = new Rect(x, y, w, h),
            Clip = clip,
            Color = Color.White,
        };
    }

    private static UiDrawItem Text(Rect rect, params (float X, float Top, float Width)[] lines) => new()
    {
        Source = null!,
        Kind = UiDrawKind.Text,
        ScreenRect = rect,
        FontSize = 20,
        LineHeight = 24,
        Color = Color.White,
        Lines = lines.Select(l => new UiScreenTextLine("línea", new Vector2(l.X, l.Top), l.Width)).ToList(),
    };

    public static TheoryData<string, UiDrawItem, bool> Cases => new()
    {
        { "on screen", Quad(100, 100, 50, 50), true },
        { "slid out to the left", Quad(-345, 300, 95, 115), false },
        { "below the screen", Quad(0, -600, 540, 580), false },
        { "a bar reaching in from below", Quad(0, -40, 540, 60), true },
        { "one pixel past the right edge", Quad(541, 100, 50, 50), false },
        { "inside the screen, outside its clip", Quad(100, 100, 50, 50, clip: new Rect(300, 300, 100, 100)), false },
        { "clip off the screen", Quad(100, 100, 50, 50, clip: new Rect(-400, 0, 300, 960)), false },
        { "partly inside its clip", Quad(280, 280, 50, 50, clip: new Rect(300, 300, 100, 100)), true },
        // Its rectangle is off the screen, but turned by 45 degrees a corner pokes in.
        { "rotated into view", Quad(-60, 100, 60, 60, degrees: 45), true },
        // A line wider than its box (no wrapping) still shows its part on screen.
        { "text overflowing into view", Text(new Rect(-300, 100, 200, 24), (-300, 124, 420)), true },
        { "text of a list slid out", Text(new Rect(-302, 255, 250, 28), (-302, 283, 180), (-302, 259, 120)), false },
        { "second line on screen", Text(new Rect(0, 960, 300, 48), (10, 1008, 200), (10, 984, 200)), true },
        { "text above the screen", Text(new Rect(0, 1000, 300, 24), (10, 1030, 200)), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DrawsWhatCanShowAndNothingElse(string what, UiDrawItem item, bool shows) =>
        Assert.True(UiRenderer.Shows(item, Screen) == shows, $"{what}: expected {(shows ? "drawn" : "left out")}");
}
