/*
 * Tests the built-in primitive meshes and the checks Mesh makes on its own data. The primitive
 * test compares the normals each shape ships with against those recalculated from its triangles,
 * so a reversed winding shows up as opposed vectors.
 */
using System.Numerics;
using Zentrova.Engine.Rendering;

namespace Zentrova.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Primitives => new() { "quad", "plane", "cube", "sphere" };

    private static Mesh Build(string name) => name switch
    {
        "quad" => PrimitiveMeshes.Quad(),
        "plane" => PrimitiveMeshes.Plane(),
        "cube" => PrimitiveMeshes.Cube(),
        _ => PrimitiveMeshes.Sphere(),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesWindClockwiseSoRecalculatedNormalsMatchTheGivenOnes(string name)
    {
        var mesh = Build(name);
        // Must be read before RecalculateNormals, which replaces what Normals returns.
        var given = mesh.Normals;
        mesh.RecalculateNormals();
        var computed = mesh.Normals;
        for (var i = 0; i < given.Length; i++)
            // Sphere poles touch only degenerate triangles; their computed normal means nothing.
            if (MathF.Abs(given[i].Y) < 0.999f || name != "sphere")
                Assert.True(Vector3.Dot(given[i], computed[i]) > 0.5f, $"{name} vertex {i}: {given[i]} vs {computed[i]}");
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
    }

    [Fact]
    public void TrianglesAreCheckedAndBoundsFollowTheVertices()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, new(0, 2, 0)] };
        // Two indices do not make a triangle, and in the next case index 3 lies past the last of
        // three vertices.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        var v = mesh.Version;
        // Filling submesh 1 first also creates an empty submesh 0, hence a count of 2 while
        // Triangles holds just these three indices.
        mesh.SetTriangles([0, 1, 2], 1);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.True(mesh.Version > v);
        Assert.Equal(new Vector3(1, 2, 0), mesh.Bounds.Size);
        Assert.Equal([0, 1, 2], mesh.Triangles);
    }
}
