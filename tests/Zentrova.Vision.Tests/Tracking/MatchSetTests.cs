/*
 * Checks how MatchSet.KeepConsistentTurn filters point pairs by turn angle: a dominant cluster
 * survives alone, and evenly spread angles make it return false.
 */
using OpenCvSharp;
using Zentrova.Vision.Tracking;

namespace Zentrova.Vision.Tests.Tracking;

public class MatchSetTests
{
    [Theory]
    [InlineData(40f)]
    [InlineData(179f)] // the card's turn straddles +-180 degrees
    [InlineData(-2f)]
    public void Keeps_the_matches_that_turn_together_and_drops_stray_ones(float turn)
    {
        var rng = new Random(3);
        var set = new MatchSet();
        for (var i = 0; i < 30; i++)
            set.Add(new Point2f(i, 0), new Point2f(i, 1), turn + (float)(rng.NextDouble() * 20 - 10));
        // strays, all at least 60 degrees away from the card's turn
        for (var i = 0; i < 20; i++)
            set.Add(new Point2f(-1, -1), new Point2f(-1, -1), turn + 60 + (float)(rng.NextDouble() * 240));

        Assert.True(set.KeepConsistentTurn(15));
        Assert.Equal(30, set.Count);
        // Strays carry X = -1 and good matches X from 0 to 29, so the sign shows which survived.
        Assert.All(set.Src, p => Assert.True(p.X >= 0));
    }

    [Fact]
    public void Fails_when_too_few_agree()
    {
        var set = new MatchSet();
        // Twenty steps of 18 degrees spread evenly from 0 to 342, so no turn dominates.
        for (var i = 0; i < 20; i++) set.Add(default, default, i * 18f);
        Assert.False(set.KeepConsistentTurn(15));
    }
}
