/*
 * Checks the small maths types: float helpers, damping, vectors, colours, rectangles and the
 * seeded random source. The float helpers share one table-driven test that picks the function by
 * name, while the other tests run each type through ordinary and boundary values. Stateful helpers
 * are called in loops, because their results depend on what earlier calls left behind.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;

namespace Zentrova.Engine.Tests.Mathematics;

public class MathfTests
{
    [Theory]
    [InlineData("Clamp", 5f, 0f, 1f, 1f)]
    [InlineData("Clamp", -5f, 0f, 1f, 0f)]
    [InlineData("Lerp", 0f, 10f, 1.5f, 10f)]    // t is clamped
    [InlineData("Lerp", 0f, 10f, 0.25f, 2.5f)]
    [InlineData("LerpUnclamped", 0f, 10f, 1.5f, 15f)]
    [InlineData("InverseLerp", 10f, 20f, 15f, 0.5f)]
    [InlineData("InverseLerp", 10f, 10f, 15f, 0f)] // empty range, no division by zero
    [InlineData("MoveTowards", 0f, 10f, 3f, 3f)]
    [InlineData("MoveTowards", 9f, 10f, 3f, 10f)] // never overshoots
    [InlineData("MoveTowards", 0f, -10f, 3f, -3f)]
    [InlineData("DeltaAngle", 350f, 10f, 0f, 20f)]
    [InlineData("DeltaAngle", 10f, 350f, 0f, -20f)]
    [InlineData("Repeat", -1f, 360f, 0f, 359f)]
    [InlineData("LerpAngle", 350f, 10f, 0.5f, 360f)]
    [InlineData("PingPong", 3f, 2f, 0f, 1f)]
    public void Float_helpers(string fn, float a, float b, float c, float expected)
    {
        // The meaning of a, b and c depends on the function, and DeltaAngle, Repeat and PingPong
        // ignore c. Angles take the short way round: from 350 to 10 is +20, so LerpAngle at 0.5
        // gives 350 + 10 = 360, which is not wrapped to 0. PingPong(3, 2) climbs to 2 and comes
        // back to 1.
        var actual = fn switch
        {
            "Clamp" => Mathf.Clamp(a, b, c),
            "Lerp" => Mathf.Lerp(a, b, c),
            "LerpUnclamped" => Mathf.LerpUnclamped(a, b, c),
            "InverseLerp" => Mathf.InverseLerp(a, b, c),
            "MoveTowards" => Mathf.MoveTowards(a, b, c),
            "DeltaAngle" => Mathf.DeltaAngle(a, b),
            "Repeat" => Mathf.Repeat(a, b),
            "LerpAngle" => Mathf.LerpAngle(a, b, c),
            "PingPong" => Mathf.PingPong(a, b),
            _ => throw new ArgumentException(fn),
        };
        Assert.Equal(expected, actual, 4);
    }

    [Fact]
    public void Smooth_damp_reaches_the_target_without_overshooting()
    {
        var x = 0f;
        var v = 0f;
        var max = 0f;
        for (var i = 0; i < 300; i++)
        {
            // The velocity in v must be carried from one call to the next; resetting it would
            // restart the easing on every step. 300 steps of 1/60 s cover 5 seconds, far longer
            // than the 0.3 smoothing time.
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            max = MathF.Max(max, x);
        }
        Assert.Equal(10f, x, 2);
        Assert.True(max <= 10f);

        var p = Vector3.Zero;
        var vel = Vector3.Zero;
        for (var i = 0; i < 300; i++) p = Vectors.SmoothDamp(p, new Vector3(1, 2, 3), ref vel, 0.2f, 1f / 60f);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), p) < 0.01f);
        Assert.Equal(new Vector3(3, 0, 0), Vectors.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 3f));
        Assert.Equal(90f, Vectors.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
    }

    [Fact]
    public void Colors_parse_convert_and_blend()
    {
        Assert.True(Color.TryParseHtml("#FF000080", out var c));
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)c);
        // The # is optional, and each digit of the short form is doubled: 0f0 means 00FF00, with
        // full alpha.
        Assert.True(Color.TryParseHtml("0f0", out var g));
        Assert.Equal(Color.Green, g);
        Assert.False(Color.TryParseHtml("#GG0000", out _));
        Assert.False(Color.TryParseHtml("", out _));
        Assert.Equal("FF000080", c.ToHtmlRgba());
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        // Half of 255 is 127.5, and 128 is expected, so the blend rounds up here instead of
        // truncating.
        Assert.Equal(new Color32(128, 128, 128, 255), Color32.Lerp(new Color32(0, 0, 0), new Color32(255, 255, 255), 0.5f));
    }

    [Fact]
    public void Rect_contains_its_minimum_edges_but_not_its_maximum_edges()
    {
        // Spans x from 10 to 110 and y from 20 to 70. The upper bounds are excluded, so
        // neighbouring rectangles never both claim a point on their shared edge.
        var r = new Rect(10, 20, 100, 50);
        Assert.True(r.Contains(new Vector2(10, 20)));
        Assert.True(r.Contains(new Vector2(109.9f, 69.9f)));
        Assert.False(r.Contains(new Vector2(110, 30)));
        Assert.False(r.Contains(new Vector2(50, 70)));
        Assert.Equal(new Vector2(60, 45), r.Center);
        Assert.True(r.Overlaps(new Rect(100, 60, 10, 10)));
        Assert.False(r.Overlaps(new Rect(110, 20, 10, 10)));
    }

    [Fact]
    public void A_seeded_random_source_repeats_and_stays_in_range()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (var i = 0; i < 1000; i++)
        {
            var ia = a.Range(3, 6);
            Assert.Equal(ia, b.Range(3, 6));
            // The integer range excludes its upper bound: Range(3, 6) gives 3, 4 or 5.
            Assert.InRange(ia, 3, 5);
            var f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
        }
        // An empty range returns its minimum instead of throwing. Only a is called here, so
        // reseeding both must bring them back in step whatever was drawn before.
        Assert.Equal(4, a.Range(4, 4));
        a.Reseed(1);
        b.Reseed(1);
        Assert.Equal(a.Value, b.Value);
        Assert.Equal(1f, new RandomSource(3).OnUnitSphere().Length(), 4);
    }
}
