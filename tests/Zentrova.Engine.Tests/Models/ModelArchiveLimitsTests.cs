/*
 * Checks that ModelArchive.ExtractModel refuses archives with too many entries or too much
 * expanded data, by default limits and by limits passed in. ArchiveBombs builds the zip bytes, the
 * test writes them to a scratch folder, and the message tells which limit was hit.
 */
using System.Numerics;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Models;

namespace Zentrova.Engine.Tests.Models;

public sealed class ModelArchiveLimitsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zmodel-limits").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A real model as first entry, so an archive of many entries has nothing wrong but their
    /// number.
    /// </summary>
    private static readonly byte[] Glb = GltfModelWriter.WriteGlb(ModelShapes.Single("m", ModelShapes.Box(Vector3.One), Vector4.One));

    /// <summary>
    /// The archives are passed as functions and built inside the test that needs them, not while
    /// the cases are listed.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Bombs => new()
    {
        { "20,001 entries", () => ArchiveBombs.ManyEntries(20_001, "modelo.glb", Glb), "tiene 20001 entradas (como máximo 10000)" },
        { "2 GiB declared", () => ArchiveBombs.Declaring(2L * 1024 * 1024 * 1024), "ocupa más de 1024 MiB descomprimido" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_model_archive_past_its_limits_is_refused_and_leaves_nothing(string what, Func<byte[]> build, string message)
    {
        var zip = Path.Combine(_dir, what + ".zip");
        File.WriteAllBytes(zip, build());
        var target = Path.Combine(_dir, "modelo");

        var e = Assert.Throws<ModelLoadException>(() => ModelArchive.ExtractModel(zip, target));

        Assert.Contains(message, e.Message);
        // An empty target folder is accepted; a single leftover entry in it is not.
        Assert.False(Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any());
    }

    [Fact]
    public void The_limits_come_from_the_settings_given()
    {
        var zip = Path.Combine(_dir, "tres.zip");
        File.WriteAllBytes(zip, ArchiveBombs.ManyEntries(3, "modelo.glb", Glb));

        // Three entries pass under the default limits, so the failures below come from the
        // settings.
        Assert.EndsWith("modelo.glb", ModelArchive.ExtractModel(zip, Path.Combine(_dir, "a")));
        var e = Assert.Throws<ModelLoadException>(() =>
            ModelArchive.ExtractModel(zip, Path.Combine(_dir, "b"), new ArchiveLimits { MaxEntries = 2 }));
        Assert.Contains("tiene 3 entradas (como máximo 2)", e.Message);
        e = Assert.Throws<ModelLoadException>(() =>
            ModelArchive.ExtractModel(zip, Path.Combine(_dir, "c"), new ArchiveLimits { MaxUncompressedBytes = Glb.Length - 1 }));
        Assert.Contains("descomprimido", e.Message);
    }
}
