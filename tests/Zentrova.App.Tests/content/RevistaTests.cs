/*
 * Checks how LeerRevista splits a magazine's text at the stars: the page count n, then n videos, n
 * full-screen flags and n croma flags, so two pages take 1 + 3 × 2 = 7 fields. Missing fields get
 * defaults, while a bad count gives null and an error text.
 */
using Zentrova.App.Content;

namespace Zentrova.App.Tests.Content;

public class RevistaTests
{
    [Fact]
    public void Seven_fields_give_two_pages_with_their_links_and_flags()
    {
        var e = JsonScript.LeerRevista("2*a.mp4*b.mp4*1*0*0*1", "77", out var error);
        Assert.Null(error);
        Assert.NotNull(e);
        Assert.Equal("77", e.CanalID);
        Assert.Equal(2, e.PageCount);
        Assert.Equal(["a.mp4", "b.mp4"], e.VideoLinks);
        Assert.Equal([true, false], e.FullScreen);
        Assert.Equal([false, true], e.Croma);
    }

    [Fact]
    public void Missing_page_fields_leave_those_pages_without_video_or_flags()
    {
        var e = JsonScript.LeerRevista("3*a.mp4*b.mp4", "1", out _)!;
        Assert.Equal(["a.mp4", "b.mp4", ""], e.VideoLinks);
        Assert.All(e.FullScreen, Assert.False);
        Assert.All(e.Croma, Assert.False);
    }

    [Theory]
    [InlineData("dos*a*b")]
    [InlineData("-1*a")]
    [InlineData("99999999*a")]
    public void A_page_count_that_is_not_a_sane_number_is_refused(string text)
    {
        // 99999999 would parse as an integer, so the count also has an upper limit.
        Assert.Null(JsonScript.LeerRevista(text, "1", out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
