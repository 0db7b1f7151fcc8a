using Zentrova.Desktop.Rendering;
using Zentrova.Engine.Rendering;

namespace Zentrova.Desktop.Tests.Rendering;

/// <summary>
/// Back faces are culled only on surfaces that close on themselves with one winding: on any other mesh
/// a back face may be the side the user sees.
/// </summary>
public class ClosedWindingTests
{
    private static Mesh Turned(Mesh m)
    {
        var t = m.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        m.Triangles = t;
        return m;
    }

    private static Mesh Without(Mesh m, int triangle)
    {
        m.Triangles = m.Triangles.Where((_, i) => i / 3 != triangle).ToArray();
        return m;
    }

    private static Mesh OneFaceTurned(Mesh m)
    {
        var t = m.Triangles;
        (t[1], t[2]) = (t[2], t[1]);
        m.Triangles = t;
        return m;
    }

    public static TheoryData<string, Func<Mesh>, int> Cases => new()
    {
        // The cube's faces have vertices of their own: the corners still close by position.
        { "a cube", PrimitiveMeshes.Cube, 1 },
        { "a sphere, its seam and poles included", () => PrimitiveMeshes.Sphere(), 1 },
        { "a cube wound the other way", () => Turned(PrimitiveMeshes.Cube()), -1 },
        { "a cube with a face missing", () => Without(Without(PrimitiveMeshes.Cube(), 0), 1), 0 },
        { "a cube with one triangle turned", () => OneFaceTurned(PrimitiveMeshes.Cube()), 0 },
        { "a flat quad, seen from both sides", PrimitiveMeshes.Quad, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_closed_consistently_wound_meshes_have_a_winding(string name, Func<Mesh> make, int expected)
    {
        // Expected windings are relative to the engine's own cube, whichever way it turns.
        var cube = GpuMeshes.ClosedWinding(PrimitiveMeshes.Cube());
        Assert.NotEqual(0, cube);
        var winding = GpuMeshes.ClosedWinding(make());
        Assert.True(winding == expected * cube, $"{name}: winding {winding}, the cube's {cube}");
    }
}
