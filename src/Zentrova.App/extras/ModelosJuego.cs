/*
 * Builds the game's models from two kinds of solid, ellipsoids and a bent tube. Modelo starts each
 * one with its materials and a single root node; the builder then hangs named nodes under that
 * root and fills them with primitives, whose material number is a position in the list given to
 * Modelo. Elipsoide and Arco only describe a surface as a function of (u, v): Superficie samples
 * it into a vertex grid, and Triangulo orders each triangle by the normals. No state is kept
 * between calls, and ComoGltf is a separate step for a finished model.
 */
using System.Numerics;
using Zentrova.Engine.Models;

namespace Zentrova.App.Extras;

/// <summary>
/// The lizard game's models, built in code as smooth solids and kept as glTF: the lizard, the whole
/// and the peeled banana, and the obstacles (a bomb, a rock and a cactus). +Z is each model's front,
/// sizes in metres of the game's table.
/// </summary>
public static class ModelosJuego
{
    /// <summary>
    /// Body, head, tail and each leg are separate nodes under the root, so each can be moved about
    /// its own position; the tongue hangs under the head and follows it.
    /// </summary>
    public static ModelData Lagartija()
    {
        var m = Modelo("lagartija",
            ("piel", new Vector4(0.36f, 0.72f, 0.28f, 1)),
            ("vientre", new Vector4(0.85f, 0.9f, 0.55f, 1)),
            ("manchas", new Vector4(0.2f, 0.48f, 0.2f, 1)),
            ("ojo", new Vector4(0.98f, 0.98f, 0.95f, 1)),
            ("pupila", new Vector4(0.05f, 0.05f, 0.06f, 1)),
            ("lengua", new Vector4(0.95f, 0.35f, 0.45f, 1)));
        var raiz = m.Roots[0];
        var cuerpo = Nodo("cuerpo", new Vector3(0, 0.09f, 0));
        cuerpo.Primitives.Add(Elipsoide(new Vector3(0.09f, 0.065f, 0.16f), 0));
        cuerpo.Primitives.Add(Elipsoide(new Vector3(0.07f, 0.04f, 0.13f), 1, new Vector3(0, -0.03f, 0.01f)));
        // Five spots in a zigzag along the back: even ones at x -0.035, odd ones at +0.035, with z
        // running from -0.09 to 0.09.
        for (var i = 0; i < 5; i++)
            cuerpo.Primitives.Add(Elipsoide(new Vector3(0.022f, 0.012f, 0.022f), 2, new Vector3((i % 2 == 0 ? -1 : 1) * 0.035f, 0.055f, -0.09f + i * 0.045f)));
        raiz.Children.Add(cuerpo);

        var cabeza = Nodo("cabeza", new Vector3(0, 0.13f, 0.17f));
        cabeza.Primitives.Add(Elipsoide(new Vector3(0.07f, 0.055f, 0.09f), 0));
        cabeza.Primitives.Add(Elipsoide(new Vector3(0.055f, 0.025f, 0.07f), 1, new Vector3(0, -0.025f, 0.02f)));
        foreach (var lado in new[] { -1f, 1f })
        {
            cabeza.Primitives.Add(Elipsoide(new Vector3(0.028f, 0.028f, 0.028f), 3, new Vector3(lado * 0.045f, 0.04f, 0.02f)));
            cabeza.Primitives.Add(Elipsoide(new Vector3(0.014f, 0.016f, 0.012f), 4, new Vector3(lado * 0.052f, 0.045f, 0.043f)));
        }
        var lengua = Nodo("lengua", new Vector3(0, -0.015f, 0.085f));
        lengua.Primitives.Add(Elipsoide(new Vector3(0.012f, 0.004f, 0.05f), 5, new Vector3(0, 0, 0.04f)));
        // The tongue is drawn in. Its ellipsoid reaches 0.09 ahead of the node (0.04 + 0.05), so a
        // z scale of 0.05 leaves 0.0045 of that, and raising the scale to 1 stretches it forward
        // from the mouth.
        lengua.LocalScale = new Vector3(1, 1, 0.05f);
        cabeza.Children.Add(lengua);
        raiz.Children.Add(cabeza);

        // The tail: shrinking segments curling to one side.
        var cola = Nodo("cola", new Vector3(0, 0.08f, -0.14f));
        var p = Vector3.Zero;
        var ang = 0f;
        for (var i = 0; i < 7; i++)
        {
            // Radii run from 0.05 down to 0.0125. Dividing by 8 for seven segments keeps the last
            // one above zero, which Elipsoide needs because it divides by the radii.
            var r = 0.05f * (1 - i / 8f);
            cola.Primitives.Add(Elipsoide(new Vector3(r, r * 0.8f, r * 1.6f), 0, p));
            // The heading turns before each step, so the curl adds up: the last segment is placed
            // after six turns, 1.32 radians in all.
            ang += 0.22f;
            p += new Vector3(MathF.Sin(ang) * r * 1.5f, -0.006f, -MathF.Cos(ang) * r * 1.5f);
        }
        raiz.Children.Add(cola);

        // The pairs are side and front/back signs that mirror one leg into four. Each foot's
        // underside ends at y = 0 (0.05 - 0.04 - 0.01), so the lizard stands on its model's origin
        // plane.
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var pata = Nodo("pata", new Vector3(x * 0.085f, 0.05f, z * 0.09f));
            pata.Primitives.Add(Elipsoide(new Vector3(0.05f, 0.02f, 0.025f), 0, new Vector3(x * 0.03f, -0.01f, 0)));
            pata.Primitives.Add(Elipsoide(new Vector3(0.025f, 0.01f, 0.03f), 0, new Vector3(x * 0.06f, -0.04f, z * 0.012f)));
            raiz.Children.Add(pata);
        }
        return m;
    }

    public static ModelData Platano()
    {
        var m = Modelo("platano", ("cascara", new Vector4(0.98f, 0.84f, 0.18f, 1)), ("punta", new Vector4(0.35f, 0.25f, 0.1f, 1)));
        var n = Nodo("platano", Vector3.Zero);
        n.Primitives.Add(Arco(0.09f, 0.022f, 0));
        // Arco leaves its tube open at both ends; the two dark tips sit over those openings, so
        // they must use the same arc radius, 0.09.
        n.Primitives.Add(Elipsoide(new Vector3(0.008f, 0.008f, 0.012f), 1, PuntoArco(0.09f, -1f) + new Vector3(0, 0, -0.006f)));
        n.Primitives.Add(Elipsoide(new Vector3(0.006f, 0.006f, 0.006f), 1, PuntoArco(0.09f, 1f)));
        m.Roots[0].Children.Add(n);
        return m;
    }

    public static ModelData PlatanoPelado()
    {
        var m = Modelo("pelado", ("fruta", new Vector4(0.99f, 0.95f, 0.78f, 1)), ("cascara", new Vector4(0.98f, 0.84f, 0.18f, 1)));
        var n = Nodo("pelado", Vector3.Zero);
        n.Primitives.Add(Arco(0.07f, 0.016f, 0));
        // Three peel flaps lying open around the fruit.
        for (var i = 0; i < 3; i++)
        {
            var a = i * MathF.PI * 2 / 3;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            n.Primitives.Add(Elipsoide(new Vector3(0.035f, 0.004f, 0.014f), 1, dir * 0.04f - new Vector3(0, 0.012f, 0), MathF.Atan2(dir.X, dir.Z)));
        }
        m.Roots[0].Children.Add(n);
        return m;
    }

    public static ModelData Bomba()
    {
        var m = Modelo("bomba", ("cuerpo", new Vector4(0.12f, 0.12f, 0.15f, 1)), ("mecha", new Vector4(0.75f, 0.6f, 0.4f, 1)), ("chispa", new Vector4(1f, 0.55f, 0.1f, 1)));
        // Raising the node by the body's radius rests the bomb on y = 0. The fuse starts inside
        // the body, at 0.035 of its 0.045 radius, so no gap shows.
        var n = Nodo("bomba", new Vector3(0, 0.045f, 0));
        n.Primitives.Add(Elipsoide(new Vector3(0.045f, 0.045f, 0.045f), 0));
        n.Primitives.Add(Elipsoide(new Vector3(0.006f, 0.02f, 0.006f), 1, new Vector3(0, 0.055f, 0)));
        n.Primitives.Add(Elipsoide(new Vector3(0.01f, 0.01f, 0.01f), 2, new Vector3(0, 0.078f, 0)));
        m.Roots[0].Children.Add(n);
        return m;
    }

    public static ModelData Roca()
    {
        var m = Modelo("roca", ("piedra", new Vector4(0.52f, 0.5f, 0.47f, 1)), ("musgo", new Vector4(0.3f, 0.45f, 0.22f, 1)));
        // The node is 0.005 lower than the main stone's half height of 0.035, which sinks the rock
        // slightly into the ground.
        var n = Nodo("roca", new Vector3(0, 0.03f, 0));
        n.Primitives.Add(Elipsoide(new Vector3(0.06f, 0.035f, 0.045f), 0));
        n.Primitives.Add(Elipsoide(new Vector3(0.03f, 0.025f, 0.03f), 0, new Vector3(0.035f, 0.012f, 0.01f)));
        n.Primitives.Add(Elipsoide(new Vector3(0.03f, 0.006f, 0.02f), 1, new Vector3(-0.01f, 0.032f, 0)));
        m.Roots[0].Children.Add(n);
        return m;
    }

    public static ModelData Cactus()
    {
        var m = Modelo("cactus", ("cactus", new Vector4(0.2f, 0.55f, 0.3f, 1)), ("flor", new Vector4(0.95f, 0.4f, 0.6f, 1)));
        // The node height equals the trunk's half height, so the cactus stands on y = 0; the arm
        // and flower overlap the trunk to look joined.
        var n = Nodo("cactus", new Vector3(0, 0.06f, 0));
        n.Primitives.Add(Elipsoide(new Vector3(0.025f, 0.06f, 0.025f), 0));
        n.Primitives.Add(Elipsoide(new Vector3(0.012f, 0.025f, 0.012f), 0, new Vector3(0.03f, 0.01f, 0)));
        n.Primitives.Add(Elipsoide(new Vector3(0.012f, 0.012f, 0.012f), 1, new Vector3(0, 0.062f, 0)));
        m.Roots[0].Children.Add(n);
        return m;
    }

    /// <summary>The round table the game is played on, with a darker rim.</summary>
    public static ModelData Mesa(float radio)
    {
        var m = Modelo("mesa", ("madera", new Vector4(0.78f, 0.58f, 0.36f, 1)), ("borde", new Vector4(0.55f, 0.36f, 0.2f, 1)), ("hoja", new Vector4(0.42f, 0.68f, 0.3f, 1)));
        // Lowering the node by the disc's half height puts the table's highest point, its centre,
        // at y = 0. The radius must be above zero, since Elipsoide divides by it.
        var n = Nodo("mesa", new Vector3(0, -0.02f, 0));
        n.Primitives.Add(Elipsoide(new Vector3(radio, 0.02f, radio), 0));
        // The rim lies lower and 4% wider than the wood, so from above it shows just as a ring
        // around the edge.
        n.Primitives.Add(Elipsoide(new Vector3(radio * 1.04f, 0.014f, radio * 1.04f), 1, new Vector3(0, -0.01f, 0)));
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3 + 0.3f;
            n.Primitives.Add(Elipsoide(new Vector3(0.09f, 0.004f, 0.035f), 2, new Vector3(MathF.Cos(a), 0.02f, MathF.Sin(a)) * radio * 0.85f, a));
        }
        m.Roots[0].Children.Add(n);
        return m;
    }

    /// <summary>Written as glTF and read back, the way every model of the app arrives.</summary>
    public static ModelData ComoGltf(ModelData m) => GltfModelReader.ReadGlb(GltfModelWriter.WriteGlb(m));

    // ---- solids ----

    private static ModelData Modelo(string nombre, params (string Nombre, Vector4 Color)[] materiales)
    {
        var m = new ModelData { Name = nombre };
        // The order given here fixes the material numbers: the first is 0. Inserting one in the
        // middle shifts the numbers the builders pass for those after it.
        foreach (var (n, c) in materiales) m.Materials.Add(new ModelMaterial { Name = n, BaseColor = c });
        m.Roots.Add(new ModelNode { Name = nombre });
        return m;
    }

    private static ModelNode Nodo(string nombre, Vector3 posicion) => new() { Name = nombre, LocalPosition = posicion };

    /// <summary>An ellipsoid of radii <paramref name="r"/> about <paramref name="centro"/>, turned by
    /// <paramref name="giroY"/> radians about the up axis.</summary>
    public static ModelPrimitive Elipsoide(Vector3 r, int material, Vector3 centro = default, float giroY = 0)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, giroY);
        return Superficie(24, 14, (u, v) =>
        {
            var th = u * MathF.PI * 2;
            var ph = v * MathF.PI;
            var unit = new Vector3(MathF.Sin(ph) * MathF.Cos(th), MathF.Cos(ph), MathF.Sin(ph) * MathF.Sin(th));
            var p = Vector3.Transform(unit * r, q) + centro;
            // Dividing by the radii gives the true normal of a stretched sphere; the direction
            // from the centre would light flat shapes wrongly. No radius may be zero.
            var n = Vector3.Normalize(Vector3.Transform(new Vector3(unit.X / r.X, unit.Y / r.Y, unit.Z / r.Z), q));
            return (p, n);
        }, material);
    }

    /// <summary>
    /// A point on the arc in the YZ plane, for t from -1 to 1; the middle is at the origin and both
    /// ends curve up. With radius 0.09, t = 1 gives about y 0.041 and z 0.085.
    /// </summary>
    private static Vector3 PuntoArco(float radio, float t)
    {
        var a = t * 0.9f;
        return new Vector3(0, radio * (1 - MathF.Cos(a)), radio * MathF.Sin(a)) * 1.2f;
    }

    /// <summary>A tube bent along an arc and thinning to its tips: a banana's shape.</summary>
    private static ModelPrimitive Arco(float radio, float grosor, int material) =>
        Superficie(16, 20, (u, v) =>
        {
            var t = v * 2 - 1;
            var c = PuntoArco(radio, t);
            var tangente = Vector3.Normalize(PuntoArco(radio, t + 0.01f) - PuntoArco(radio, t - 0.01f));
            // The arc never leaves the YZ plane, so its tangent is always at right angles to X:
            // the cross product cannot vanish and the tube does not twist.
            var normal = Vector3.Normalize(Vector3.Cross(tangente, Vector3.UnitX));
            var binormal = Vector3.UnitX;
            // Thickest in the middle and 0.0015 at the tips, so the end rings never shrink to a
            // point. Max stops rounding from handing Pow a negative base, which would give NaN.
            var rr = grosor * MathF.Pow(MathF.Max(0, 1 - t * t), 0.45f) + 0.0015f;
            var th = u * MathF.PI * 2;
            var dir = normal * MathF.Cos(th) + binormal * MathF.Sin(th) * 1.1f;
            return (c + dir * rr, Vector3.Normalize(dir));
        }, material);

    /// <summary>A grid over (u, v) in [0, 1]² from a function giving each point and its outward normal.</summary>
    private static ModelPrimitive Superficie(int nu, int nv, Func<float, float, (Vector3 P, Vector3 N)> f, int material)
    {
        // One more column and row than cells: the closing column repeats the first one's positions
        // so that the texture's u can run to 1. An ellipsoid's 24 by 14 cells take 375 vertices.
        var pos = new Vector3[(nu + 1) * (nv + 1)];
        var nor = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (var j = 0; j <= nv; j++)
        for (var i = 0; i <= nu; i++)
        {
            var k = j * (nu + 1) + i;
            (pos[k], nor[k]) = f((float)i / nu, (float)j / nv);
            uv[k] = new Vector2((float)i / nu, (float)j / nv);
        }
        // Two triangles per cell is the upper limit; Triangulo leaves out those without area.
        var idx = new List<int>(nu * nv * 6);
        for (var j = 0; j < nv; j++)
        for (var i = 0; i < nu; i++)
        {
            var a = j * (nu + 1) + i;
            var b = a + 1;
            var c = a + nu + 1;
            var d = c + 1;
            Triangulo(idx, pos, nor, a, b, d);
            Triangulo(idx, pos, nor, a, d, c);
        }
        return new ModelPrimitive { Positions = pos, Normals = nor, TexCoords = uv, Indices = idx.ToArray(), MaterialIndex = material };
    }

    // Engine fronts are clockwise seen from outside, as the model shapes have them.
    private static void Triangulo(List<int> idx, Vector3[] p, Vector3[] n, int a, int b, int c)
    {
        var cara = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        // At an ellipsoid's poles a whole row meets in one point, leaving triangles with no area.
        // The limit is absolute: a right triangle with legs of 0.1 mm is right at it, so much
        // smaller models would lose real faces.
        if (cara.LengthSquared() < 1e-16f) return;
        // The normals decide the order, so a surface function may run in either direction, but its
        // normals must point outward or the faces turn inside out.
        var front = Vector3.Dot(cara, n[a] + n[b] + n[c]) > 0;
        if (front) idx.AddRange([a, b, c]);
        else idx.AddRange([a, c, b]);
    }
}
