using Zentrova.Desktop.Rendering;

namespace Zentrova.Desktop.Tests.Rendering;

/// <summary>A rounded panel's corners: round to the eye (every chord within a quarter pixel of the arc), with no more triangles than that takes.</summary>
public class RoundedCornerTests
{
    /// <summary>How far the middle of one segment's chord lies inside the arc, in pixels.</summary>
    private static double Sagitta(float radius, int segments) => radius * (1 - Math.Cos(Math.PI / 4 / segments));

    [Theory]
    [InlineData(0.2f)]
    [InlineData(3f)]
    [InlineData(15f)]
    [InlineData(18f)]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(400f)]
    public void Corners_stay_within_a_quarter_pixel_of_the_circle_up_to_twelve_segments(float radius)
    {
        var n = UiRenderer.CornerSegments(radius);
        // Fewer than four would let raylib choose its own, coarser count.
        Assert.InRange(n, 4, 12);
        if (n < 12) Assert.True(Sagitta(radius, n) <= 0.25, $"radius {radius}: {n} segments leave {Sagitta(radius, n):0.000} px");
    }

    [Fact]
    public void The_interface_s_usual_corners_take_about_half_the_triangles_they_took()
    {
        // The channel screen's panels and buttons have corners of 15 to 30 pixels.
        foreach (var radius in new[] { 15f, 18f, 23f, 26f, 28f, 30f })
            Assert.InRange(UiRenderer.CornerSegments(radius), 4, 7);
    }
}
