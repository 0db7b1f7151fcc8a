/*
 * Checks that an index of 90 generated pictures names the right marker from a hard snapshot and
 * names none for a stranger's picture. The fixture builds the pictures and the index once and the
 * tests share both, so they must leave them as they found them. The query tests render a picture
 * by its number on a virtual desk, pass it through JPEG and expect the id "m" plus that number.
 * The others compare the two ways of scoring signatures and check where the points of a stretched
 * picture lie.
 */
using OpenCvSharp;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Recognition;

namespace Zentrova.Vision.Tests.Recognition;

/// <summary>
/// A catalogue far larger than the few candidates verified, so that the ranking alone decides whether
/// a hard snapshot's marker is looked at. Built once for all the cases.
/// </summary>
public sealed class RankingCatalogue : IDisposable
{
    /// <summary>
    /// Marker numbers in the test data index Pictures, so they must stay below this; the highest
    /// used is 88.
    /// </summary>
    public const int Size = 90;

    /// <summary>
    /// The order matters: features are extracted with the index's own settings, so the index comes
    /// first, and the vocabulary is asked for only once all the markers are in.
    /// </summary>
    public RankingCatalogue()
    {
        Index = new MarkerIndex(new MarkerIndexSettings { Candidates = 3, SteepViewCandidates = 3 });
        Pictures = Enumerable.Range(0, Size).Select(i => Picture(5000 + i)).ToList();
        // The id follows the list position: "m17" is the picture made from seed 5017. Tests rely
        // on this to turn a marker number into both a picture and an expected id.
        Index.AddRange(Pictures.Select((p, i) => ($"m{i}", "s", Index.ExtractMarker(p))).ToList());
        Index.EnsureVocabulary();
    }

    public MarkerIndex Index { get; }

    /// <summary>
    /// Owned by the fixture and used by later cases too, so a test must not dispose of these or
    /// draw on them.
    /// </summary>
    public List<Mat> Pictures { get; }

    /// <summary>A busy picture of random shapes and strokes, different per seed.</summary>
    public static Mat Picture(int seed)
    {
        // Everything below draws from this one generator, so adding, removing or reordering a
        // single call changes the pictures of all seeds, and with them the inlier counts the cases
        // were chosen by.
        var rng = new Random(seed);
        var img = new Mat(480, 640, MatType.CV_8UC3, new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)));
        // Later shapes cover earlier ones. The remainder of i shares the 110 out evenly: 28
        // circles, 28 rectangles, 27 triangles and 27 lines.
        for (var i = 0; i < 110; i++)
        {
            var color = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
            var p = new Point(rng.Next(640), rng.Next(480));
            // Gives 8 to 77 pixels. The position lies inside the picture but the shape may reach
            // past its edge, where OpenCV clips it.
            var s = 8 + rng.Next(70);
            switch (i % 4)
            {
                case 0: Cv2.Circle(img, p, s / 2, color, -1); break;
                case 1: Cv2.Rectangle(img, new Rect(p.X, p.Y, s, s * 2 / 3), color, -1); break;
                case 2: Cv2.FillPoly(img, [[p, new Point(p.X + s, p.Y + rng.Next(s)), new Point(p.X + rng.Next(s), p.Y + s)]], color); break;
                default: Cv2.Line(img, p, new Point(p.X + rng.Next(-s, s), p.Y + rng.Next(-s, s)), color, 2 + rng.Next(4)); break;
            }
        }
        return img;
    }

    /// <summary>
    /// xunit calls this after the last case of the class has run, so the index and pictures outlive
    /// each single test.
    /// </summary>
    public void Dispose()
    {
        Index.Dispose();
        foreach (var p in Pictures) p.Dispose();
    }
}

/// <summary>
/// xunit makes a new instance of this class for each case but hands them all the same catalogue,
/// and runs the cases of one class one after another.
/// </summary>
public sealed class MarkerRankingTests(RankingCatalogue catalogue) : IClassFixture<RankingCatalogue>
{
    /// <summary>
    /// Renders the card and returns what a camera's JPEG would hold. The frame is released here;
    /// the decoded picture is a new Mat that the caller must dispose of.
    /// </summary>
    private static Mat Shot(Mat card, CardPose pose, int seed, Action<Mat>? light = null)
    {
        using var frame = VirtualDesk.Render(card, pose, new DeskOptions { Width = 480, Height = 854, BlurSigma = 0.8, NoiseSigma = 2, Seed = seed });
        // Changes the rendered picture in place, before encoding, so that JPEG compression works
        // on the darkened picture as it would in a real photo.
        light?.Invoke(frame.Image);
        return Cv2.ImDecode(frame.EncodeJpeg(75), ImreadModes.Color);
    }

    /// <summary>
    /// Each row is hard in one way: those at ordinary light are tilted 56 to 62 degrees, those with
    /// a gain below 1 only 20 to 30.
    /// </summary>
    public static TheoryData<int, int, int, int, double> HardSnapshots => new()
    {
        // Marker, tilt, turn, roll, light gain (1: ordinary light; below: dim with a warm, cold or green cast).
        { 3, 60, 10, 35, 1 },
        { 17, -58, -15, 150, 1 },
        { 29, 62, 0, -100, 1 },
        { 41, -56, 12, -20, 1 },
        { 55, 57, 20, 80, 1 },
        { 63, -30, 5, 170, 0.12 },
        { 71, 25, -10, -60, 0.15 },
        { 88, -20, 18, 110, 0.12 },
    };

    [Theory]
    [MemberData(nameof(HardSnapshots))]
    public void A_steep_or_dim_snapshot_ranks_its_marker_among_the_few_verified_and_is_found(int marker, int tilt, int turn, int roll, double gain)
    {
        var index = catalogue.Index;
        // A gain of 1 leaves the picture untouched. The remainder picks a cast by marker number
        // and keeps the index within the array however many casts there are.
        Action<Mat>? light = gain < 1
            ? img => PhotoConditions.DimColouredLight(img, gain, PhotoConditions.Casts[marker % PhotoConditions.Casts.Length], 2.5, marker)
            : null;
        using var shot = Shot(catalogue.Pictures[marker], new CardPose(DistanceMeters: 0.27, TiltDegrees: tilt, TurnDegrees: turn, RollDegrees: roll), marker, light);
        // Extracted once with the index's own query settings, so that Query and Explain work on
        // the same features and the rank in a failure message belongs to the snapshot that failed.
        var features = MarkerFeatures.Extract(shot, index.Settings.QueryFeatures, index.Settings.QueryMaxSide);
        var result = index.Query(features);
        var why = index.Explain(features, $"m{marker}");
        Assert.True(result.MarkerId == $"m{marker}",
            $"found {result.MarkerId ?? "nothing"}; m{marker} ranked {why.Rank} of {RankingCatalogue.Size}, quick pass {why.WordInliers} inliers, full matching {why.FullInliers}");
    }

    /// <summary>
    /// Explains every third marker, m0 to m87, with the static flag off and then on, and expects
    /// the same ranks and scores from both.
    /// </summary>
    [Fact]
    public void Signatures_compared_four_at_a_time_score_every_marker_as_one_at_a_time_does()
    {
        var index = catalogue.Index;
        // The three pictures differ in kind: a dim card, a steep one and clutter without a card.
        // Markers 9 and 33 are multiples of three, so their own scores are among those compared.
        using var dim = Shot(catalogue.Pictures[9], new CardPose(DistanceMeters: 0.3, TiltDegrees: 40, TurnDegrees: 10, RollDegrees: 70), 9,
            img => PhotoConditions.DimColouredLight(img, 0.2, PhotoConditions.Casts[0], 2.5, 9));
        using var steep = Shot(catalogue.Pictures[33], new CardPose(DistanceMeters: 0.27, TiltDegrees: -60, TurnDegrees: 5, RollDegrees: -120), 33);
        using var clutter = PhotoConditions.Clutter(4, 960, 1200);
        using var none = VirtualDesk.RenderEmpty(new DeskOptions { Width = 480, Height = 854, NoiseSigma = 3, Seed = 4, Background = clutter });
        foreach (var picture in new[] { dim, steep, none.Image })
        {
            var features = MarkerFeatures.Extract(picture, index.Settings.QueryFeatures, index.Settings.QueryMaxSide);
            (int Rank, float Score)[] Scores(bool vector)
            {
                // The flag is static and so outlives this test; the finally block sets it back to
                // true even when a call throws.
                MarkerIndex.Vectorised = vector;
                // ToArray must run inside the try: the query is lazy, and without it the scores
                // would be worked out after the flag had been set back.
                try { return Enumerable.Range(0, RankingCatalogue.Size / 3).Select(i => index.Explain(features, $"m{3 * i}")).Select(e => (e.Rank, e.Score)).ToArray(); }
                finally { MarkerIndex.Vectorised = true; }
            }
            var one = Scores(vector: false);
            // Guards against an empty success: two runs that scored everything zero would also be
            // equal.
            Assert.Contains(one, s => s.Score > 0);
            // Compared without a tolerance, so both ways must give the very same floats and not
            // just close ones.
            Assert.Equal(one, Scores(vector: true));
        }
    }

    public static TheoryData<int, int, int, int, int> SteeperSnapshots => new()
    {
        // Marker, tilt, turn, roll, seed: 63-70 degrees, beyond what the markers' own foreshortened views
        // cover; the first pass gives the marker 5-15 inliers, the look stretched down the picture 40+.
        { 83, 70, 3, -138, 1 },
        { 66, 68, 13, -142, 5 },
        { 18, 70, 6, 0, 13 },
        { 47, -63, -1, -144, 18 },
        { 12, 69, -11, 144, 20 },
        { 76, -70, 10, -126, 36 },
    };

    /// <summary>
    /// Hands Query the picture itself rather than ready-made features, as the stretched look needs
    /// pixels to work on. The seed is separate from the marker number here, because each row was
    /// picked for the noise it gives as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(SteeperSnapshots))]
    public void A_card_seen_steeper_than_the_markers_views_reach_is_found_by_the_stretched_look(int marker, int tilt, int turn, int roll, int seed)
    {
        using var shot = Shot(catalogue.Pictures[marker], new CardPose(DistanceMeters: 0.25, TiltDegrees: tilt, TurnDegrees: turn, RollDegrees: roll), seed);
        var result = catalogue.Index.Query(shot);
        Assert.True(result.MarkerId == $"m{marker}",
            $"found {result.MarkerId ?? "nothing"} ({result.Inliers} inliers, {result.SteepViewsTried} stretched looks, first pass {result.FirstPassInliers})");
    }

    [Fact]
    public void A_dim_snapshot_whose_marker_ranks_first_without_agreeing_words_is_found_by_full_matching()
    {
        // So dark that the marker shares words with the snapshot for only 7 inliers (and the stretched
        // look finds no more): the best ranked gets full descriptor matching even so, and gives 45.
        const int marker = 44, seed = 64;
        // Marker, seed and gain belong together: the inlier counts above hold for this
        // combination, and changing one of them may turn it into an easier or an impossible case.
        const double gain = 0.130;
        using var frame = VirtualDesk.Render(catalogue.Pictures[marker], new CardPose(DistanceMeters: 0.3, TiltDegrees: 3, RollDegrees: -137),
            new DeskOptions { Width = 480, Height = 854, BlurSigma = 0.8, NoiseSigma = 2, Seed = seed });
        PhotoConditions.DimColouredLight(frame.Image, gain, PhotoConditions.Casts[1], 2.5, seed);
        using var shot = Cv2.ImDecode(frame.EncodeJpeg(75), ImreadModes.Color);
        var result = catalogue.Index.Query(shot);
        Assert.True(result.MarkerId == $"m{marker}", $"found {result.MarkerId ?? "nothing"} ({result.Inliers} inliers)");
    }

    /// <summary>
    /// Stretches a picture along three directions and checks that the points come back in the
    /// coordinates of the unstretched one; points left in stretched coordinates would miss the
    /// corners.
    /// </summary>
    [Theory]
    [InlineData(90)]
    [InlineData(0)]
    [InlineData(45)]
    public void A_stretched_look_measures_its_points_in_the_snapshot(double degrees)
    {
        // White squares on black: whatever corners the stretched picture shows are the squares' own.
        using var work = new Mat(600, 400, MatType.CV_8UC1, Scalar.Black);
        // Six rows of four squares give 24 squares and 96 known corners.
        var corners = new List<Point2f>();
        for (var y = 40; y < 560; y += 90)
            for (var x = 40; x < 360; x += 90)
            {
                Cv2.Rectangle(work, new Rect(x, y, 40, 40), Scalar.White, -1);
                corners.AddRange([new(x, y), new(x + 40, y), new(x, y + 40), new(x + 40, y + 40)]);
            }
        var f = MarkerIndex.Stretched(work, degrees, 2, 0.71, 300);
        // Without a least count the share tested below would hold for no features at all, since 0
        // >= 0.
        Assert.True(f.Count >= 40, $"{f.Count} features");
        // The size reported must be that of the picture handed in, 400 x 600, to match the
        // coordinates of the points.
        Assert.Equal((work.Width, work.Height), (f.Width, f.Height));
        // Points holds x and y in turn, so feature i sits at 2 * i and 2 * i + 1. A point counts
        // when its nearest corner is within 8 pixels.
        var near = Enumerable.Range(0, f.Count).Count(i =>
            corners.Min(c => MathF.Sqrt(MathF.Pow(c.X - f.Points[2 * i], 2) + MathF.Pow(c.Y - f.Points[2 * i + 1], 2))) <= 8);
        Assert.True(near >= f.Count * 0.8, $"{near} of {f.Count} points on a corner of the squares");
    }

    [Fact]
    public void Textured_pictures_without_a_marker_are_not_accepted_by_the_larger_catalogue()
    {
        // Every one of them also gets the stretched look: strangers 4-7 are printed pictures no channel
        // owns, seen as steeply as the cards that look finds.
        for (var k = 0; k < 8; k++)
        {
            using var clutter = PhotoConditions.Clutter(400 + k, 960, 1200);
            // Seeds from 9000 lie outside the catalogue's 5000 to 5089, so no stranger is one of
            // its markers.
            using var stranger = RankingCatalogue.Picture(9000 + k);
            var options = new DeskOptions { Width = 480, Height = 854, NoiseSigma = 3, Background = clutter, Seed = k };
            // For k of 4 to 7 a steep stranger, tilted 66 or -62 degrees; for 0 and 2 one tilted
            // 30; for 1 and 3 the cluttered desk alone.
            using var frame = k >= 4
                ? VirtualDesk.Render(stranger, new CardPose(DistanceMeters: 0.27, TiltDegrees: k % 2 == 0 ? 66 : -62, TurnDegrees: k, RollDegrees: 37 * k), options)
                : k % 2 == 0
                ? VirtualDesk.Render(stranger, new CardPose(DistanceMeters: 0.35, TiltDegrees: 30, RollDegrees: 70 * k), options)
                : VirtualDesk.RenderEmpty(options);
            using var shot = Cv2.ImDecode(frame.EncodeJpeg(75), ImreadModes.Color);
            var result = catalogue.Index.Query(shot);
            Assert.True(result.MarkerId is null, $"clutter {k} taken for {result.MarkerId} ({result.Inliers} inliers)");
            // Makes sure the refusal was earned: a query that skipped the stretched look would
            // find nothing without putting it to the test.
            Assert.True(result.SteepViewsTried > 0, $"clutter {k} got no stretched look");
        }
    }
}
