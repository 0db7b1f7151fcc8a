/*
 * Checks a database table that keeps one packed set of marker features per channel, with a picture
 * key and a settings key deciding whether the stored row still applies. One test goes through Keep
 * and Find on a database file in a temporary folder; the other damages the output of Pack and
 * expects Unpack to return null. xUnit builds a new instance for each case, so each has its own
 * folder, which Dispose deletes.
 */
using Zentrova.Server.Storage;
using Zentrova.Vision.Recognition;

namespace Zentrova.Server.Tests.Storage;

public sealed class MarkerFeatureTableTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentrova-features-" + Guid.NewGuid().ToString("N")[..8]);

    private static MarkerFeatures Sample(int n)
    {
        // Seeding with n makes a sample repeatable: n = 10 gives the same 20 floats and 320
        // descriptor bytes on each call.
        var rng = new Random(n);
        var points = Enumerable.Range(0, n * 2).Select(_ => (float)(rng.NextDouble() * 500)).ToArray();
        var descriptors = new byte[n * 32];
        rng.NextBytes(descriptors);
        return new MarkerFeatures(points, descriptors, 640, 480);
    }

    [Fact]
    public void Features_are_kept_per_channel_and_found_only_for_the_same_picture_and_settings()
    {
        using var db = new ContentDatabase(Path.Combine(_folder, "zentrova.db"));
        db.Migrate();
        var table = new MarkerFeatureTable(db);
        var f = Sample(300);
        table.Keep("100001", "sha-a", "orb;v1", f);

        var found = table.Find("100001", "sha-a", "orb;v1")!;
        Assert.Equal((f.Width, f.Height), (found.Width, found.Height));
        Assert.Equal(f.Points, found.Points);
        Assert.Equal(f.Descriptors, found.Descriptors);
        Assert.Null(table.Find("100001", "sha-b", "orb;v1"));
        Assert.Null(table.Find("100001", "sha-a", "orb;v2"));

        // A new picture replaces the row.
        table.Keep("100001", "sha-b", "orb;v1", Sample(10));
        Assert.Null(table.Find("100001", "sha-a", "orb;v1"));
        Assert.Equal(10, table.Find("100001", "sha-b", "orb;v1")!.Count);
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("version")]
    [InlineData("count")]
    [InlineData("empty")]
    public void A_damaged_value_reads_as_missing_so_the_marker_is_extracted_again(string damage)
    {
        var data = MarkerFeatureTable.Pack(Sample(50));
        // "count" writes a little-endian 51 over bytes 12 to 15 while the data still holds 50
        // features; "version" puts 9 in the first byte.
        data = damage switch
        {
            "cut" => data[..(data.Length / 2)],
            "version" => [9, .. data[1..]],
            "count" => [.. data[..12], 51, 0, 0, 0, .. data[16..]],
            _ => [],
        };
        Assert.Null(MarkerFeatureTable.Unpack(data));
    }

    public void Dispose()
    {
        // The damage cases never create the folder; the DirectoryNotFoundException thrown then is
        // an IOException, so it is swallowed too.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
