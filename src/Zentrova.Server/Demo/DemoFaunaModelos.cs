/*
 * Builds five demo animals as plain data: each method returns its animal's named parts, and
 * optional swings are described here but not played. A part's mesh comes from Modelo, which takes
 * shapes made by Elipsoide, Cono or Caja and hangs them under one root node, merging equal colours
 * into one material. The two curved shapes pass their triangles through Triangulo, which settles
 * the winding from the normals. Nothing is cached, so each call builds fresh meshes, and the only
 * shared state is a pair of constant colours. Modelo and Elipsoide also serve other demo content
 * that needs simple models.
 */
using System.Numerics;
using Zentrova.Engine.Models;

namespace Zentrova.Server.Demo;

/// <summary>
/// The animals of the card demo, each as named parts (body, wings, head...) so the parts that move
/// can carry their own motion. Shapes are ellipsoids, cones and boxes in the animals' colours; sizes
/// are in model units, about 0.8 tall at most, standing on y = 0 with +Z as the animal's front.
/// </summary>
public static class DemoFaunaModelos
{
    /// <summary>One moving or still part: its model, where it sits, and its motion, if any.</summary>
    public sealed record Parte(string Nombre, ModelData Modelo, Vector3 Posicion, Movimiento? Mueve = null);

    /// <summary>A swing of <see cref="Grados"/> about <see cref="Eje"/> every <see cref="Periodo"/> seconds.</summary>
    public sealed record Movimiento(float Grados, Vector3 Eje, float Periodo, float Fase = 0f);

    /// <summary>An animal: its parts and the motion of the whole (a slow turn and a float).</summary>
    public sealed record Animal(string Nombre, IReadOnlyList<Parte> Partes, float Giro, float Flotar, float Periodo);

    /// <summary>
    /// Colours are RGBA from 0 to 1, with alpha 1 for opaque. Modelo compares colours exactly, so
    /// using this one constant for eyes and beaks lets them share a material within a model.
    /// </summary>
    private static readonly Vector4 Negro = new(0.06f, 0.06f, 0.07f, 1);
    private static readonly Vector4 Blanco = new(0.95f, 0.95f, 0.92f, 1);

    /// <summary>
    /// Each wing is an ellipsoid centred 0.2 from its part's origin with a half-axis of 0.2, so its
    /// inner tip lies on that origin and the part's position puts it at the shoulder. The swings
    /// have opposite signs about Z, which makes the wings mirror each other, and their periods must
    /// stay equal for them to beat together.
    /// </summary>
    public static Animal Colibri() => new("colibri",
    [
        new("cuerpo", Modelo("colibri_cuerpo",
            (Elipsoide(new Vector3(0.11f, 0.11f, 0.22f)), new Vector3(0, 0.5f, 0), Verde(0.15f, 0.65f, 0.35f)),
            (Elipsoide(new Vector3(0.08f, 0.06f, 0.12f)), new Vector3(0, 0.45f, 0.04f), Verde(0.9f, 0.25f, 0.35f)),
            (Elipsoide(new Vector3(0.085f, 0.085f, 0.085f)), new Vector3(0, 0.58f, 0.2f), Verde(0.1f, 0.55f, 0.3f)),
            (Cono(0.018f, 0.22f), new Vector3(0, 0.58f, 0.27f), Negro),
            (Elipsoide(new Vector3(0.018f, 0.018f, 0.018f)), new Vector3(-0.065f, 0.61f, 0.24f), Negro),
            (Elipsoide(new Vector3(0.018f, 0.018f, 0.018f)), new Vector3(0.065f, 0.61f, 0.24f), Negro),
            (Elipsoide(new Vector3(0.06f, 0.02f, 0.16f)), new Vector3(0, 0.47f, -0.26f), Verde(0.1f, 0.4f, 0.3f))), Vector3.Zero),
        new("ala_izq", Modelo("colibri_ala_izq", (Elipsoide(new Vector3(0.2f, 0.015f, 0.07f)), new Vector3(-0.2f, 0, 0), Verde(0.3f, 0.75f, 0.55f))),
            new Vector3(-0.09f, 0.56f, 0.02f), new Movimiento(40f, Vector3.UnitZ, 0.22f)),
        new("ala_der", Modelo("colibri_ala_der", (Elipsoide(new Vector3(0.2f, 0.015f, 0.07f)), new Vector3(0.2f, 0, 0), Verde(0.3f, 0.75f, 0.55f))),
            new Vector3(0.09f, 0.56f, 0.02f), new Movimiento(-40f, Vector3.UnitZ, 0.22f)),
    ], Giro: 18f, Flotar: 0.05f, Periodo: 2.4f);

    /// <summary>
    /// The branch posts are 0.12 tall and centred at 0.06, so they stand on y = 0, and Flotar is 0
    /// to keep them there. The head is modelled around its own origin and placed at 0.6, so that
    /// its nod about X is separate from the still body and branch.
    /// </summary>
    public static Animal Tucan() => new("tucan",
    [
        new("rama", Modelo("tucan_rama", (Caja(new Vector3(0.7f, 0.06f, 0.08f)), new Vector3(0, 0.12f, 0), Verde(0.45f, 0.3f, 0.15f)),
            (Caja(new Vector3(0.06f, 0.12f, 0.06f)), new Vector3(-0.25f, 0.06f, 0), Verde(0.4f, 0.27f, 0.13f)),
            (Caja(new Vector3(0.06f, 0.12f, 0.06f)), new Vector3(0.25f, 0.06f, 0), Verde(0.4f, 0.27f, 0.13f))), Vector3.Zero),
        new("cuerpo", Modelo("tucan_cuerpo",
            (Elipsoide(new Vector3(0.14f, 0.22f, 0.14f)), new Vector3(0, 0.36f, 0), Negro),
            (Elipsoide(new Vector3(0.1f, 0.12f, 0.06f)), new Vector3(0, 0.42f, 0.1f), new Vector4(1f, 0.9f, 0.3f, 1)),
            (Elipsoide(new Vector3(0.06f, 0.2f, 0.05f)), new Vector3(0, 0.2f, -0.14f), Negro),
            (Elipsoide(new Vector3(0.04f, 0.03f, 0.05f)), new Vector3(0, 0.16f, 0.03f), new Vector4(0.9f, 0.2f, 0.15f, 1))), Vector3.Zero),
        new("cabeza", Modelo("tucan_cabeza",
            (Elipsoide(new Vector3(0.1f, 0.1f, 0.1f)), Vector3.Zero, Negro),
            (Elipsoide(new Vector3(0.07f, 0.08f, 0.04f)), new Vector3(0, -0.01f, 0.07f), Blanco),
            (Elipsoide(new Vector3(0.06f, 0.065f, 0.22f)), new Vector3(0, 0.0f, 0.26f), new Vector4(1f, 0.55f, 0.1f, 1)),
            (Elipsoide(new Vector3(0.03f, 0.03f, 0.03f)), new Vector3(0, 0.0f, 0.46f), Negro),
            (Elipsoide(new Vector3(0.028f, 0.028f, 0.028f)), new Vector3(-0.085f, 0.03f, 0.04f), new Vector4(0.3f, 0.6f, 1f, 1)),
            (Elipsoide(new Vector3(0.028f, 0.028f, 0.028f)), new Vector3(0.085f, 0.03f, 0.04f), new Vector4(0.3f, 0.6f, 1f, 1))),
            new Vector3(0, 0.6f, 0.04f), new Movimiento(9f, Vector3.UnitX, 1.8f)),
    ], Giro: 14f, Flotar: 0f, Periodo: 2f);

    /// <summary>
    /// The frog is a single part without a Movimiento, so the turn and float of the whole are its
    /// only motion.
    /// </summary>
    public static Animal Rana() => new("rana",
    [
        new("cuerpo", Modelo("rana_cuerpo",
            (Elipsoide(new Vector3(0.2f, 0.13f, 0.24f)), new Vector3(0, 0.16f, 0), new Vector4(1f, 0.78f, 0.08f, 1)),
            (Elipsoide(new Vector3(0.16f, 0.08f, 0.1f)), new Vector3(0, 0.2f, 0.18f), new Vector4(1f, 0.82f, 0.15f, 1)),
            (Elipsoide(new Vector3(0.055f, 0.055f, 0.055f)), new Vector3(-0.1f, 0.3f, 0.2f), Negro),
            (Elipsoide(new Vector3(0.055f, 0.055f, 0.055f)), new Vector3(0.1f, 0.3f, 0.2f), Negro),
            (Elipsoide(new Vector3(0.07f, 0.05f, 0.14f)), new Vector3(-0.2f, 0.06f, -0.08f), new Vector4(0.95f, 0.65f, 0.05f, 1)),
            (Elipsoide(new Vector3(0.07f, 0.05f, 0.14f)), new Vector3(0.2f, 0.06f, -0.08f), new Vector4(0.95f, 0.65f, 0.05f, 1)),
            (Elipsoide(new Vector3(0.04f, 0.08f, 0.04f)), new Vector3(-0.13f, 0.06f, 0.16f), new Vector4(0.95f, 0.65f, 0.05f, 1)),
            (Elipsoide(new Vector3(0.04f, 0.08f, 0.04f)), new Vector3(0.13f, 0.06f, 0.16f), new Vector4(0.95f, 0.65f, 0.05f, 1))), Vector3.Zero),
    ], Giro: 22f, Flotar: 0.06f, Periodo: 1.1f);

    /// <summary>
    /// The neck reaches from -0.06 to 0.18 along Z in the head's own space. With the head placed at
    /// z = 0.33 it starts at 0.27, inside the shell that ends at 0.36, so the sideways swing does
    /// not open a gap.
    /// </summary>
    public static Animal Tortuga() => new("tortuga",
    [
        new("cuerpo", Modelo("tortuga_cuerpo",
            (Elipsoide(new Vector3(0.3f, 0.14f, 0.36f)), new Vector3(0, 0.16f, 0), new Vector4(0.35f, 0.45f, 0.18f, 1)),
            (Elipsoide(new Vector3(0.2f, 0.09f, 0.24f)), new Vector3(0, 0.24f, 0), new Vector4(0.5f, 0.55f, 0.22f, 1)),
            (Elipsoide(new Vector3(0.31f, 0.04f, 0.37f)), new Vector3(0, 0.08f, 0), new Vector4(0.8f, 0.7f, 0.4f, 1)),
            (Elipsoide(new Vector3(0.07f, 0.06f, 0.1f)), new Vector3(-0.22f, 0.05f, 0.22f), new Vector4(0.45f, 0.55f, 0.35f, 1)),
            (Elipsoide(new Vector3(0.07f, 0.06f, 0.1f)), new Vector3(0.22f, 0.05f, 0.22f), new Vector4(0.45f, 0.55f, 0.35f, 1)),
            (Elipsoide(new Vector3(0.07f, 0.06f, 0.1f)), new Vector3(-0.22f, 0.05f, -0.22f), new Vector4(0.45f, 0.55f, 0.35f, 1)),
            (Elipsoide(new Vector3(0.07f, 0.06f, 0.1f)), new Vector3(0.22f, 0.05f, -0.22f), new Vector4(0.45f, 0.55f, 0.35f, 1)),
            (Cono(0.04f, 0.1f), new Vector3(0, 0.1f, -0.4f), new Vector4(0.45f, 0.55f, 0.35f, 1))), Vector3.Zero),
        new("cabeza", Modelo("tortuga_cabeza",
            (Elipsoide(new Vector3(0.06f, 0.06f, 0.12f)), new Vector3(0, 0, 0.06f), new Vector4(0.45f, 0.55f, 0.35f, 1)),
            (Elipsoide(new Vector3(0.085f, 0.075f, 0.095f)), new Vector3(0, 0.02f, 0.16f), new Vector4(0.45f, 0.55f, 0.35f, 1)),
            (Elipsoide(new Vector3(0.018f, 0.018f, 0.018f)), new Vector3(-0.06f, 0.05f, 0.2f), Negro),
            (Elipsoide(new Vector3(0.018f, 0.018f, 0.018f)), new Vector3(0.06f, 0.05f, 0.2f), Negro)),
            new Vector3(0, 0.14f, 0.33f), new Movimiento(22f, Vector3.UnitY, 3f)),
    ], Giro: 9f, Flotar: 0f, Periodo: 3f);

    /// <summary>
    /// Both wings come from Ala with the side as a sign. Their positions and swing angles are
    /// mirrored to match, so a change to one wing needs the same change in the other.
    /// </summary>
    public static Animal Mariposa() => new("mariposa",
    [
        new("cuerpo", Modelo("mariposa_cuerpo",
            (Elipsoide(new Vector3(0.035f, 0.035f, 0.2f)), new Vector3(0, 0.45f, 0), Negro),
            (Elipsoide(new Vector3(0.045f, 0.045f, 0.045f)), new Vector3(0, 0.46f, 0.21f), Negro),
            (Cono(0.006f, 0.14f), new Vector3(-0.03f, 0.5f, 0.3f), Negro),
            (Cono(0.006f, 0.14f), new Vector3(0.03f, 0.5f, 0.3f), Negro)), Vector3.Zero),
        new("ala_izq", Ala("mariposa_ala_izq", -1), new Vector3(-0.03f, 0.46f, 0), new Movimiento(38f, Vector3.UnitZ, 0.9f)),
        new("ala_der", Ala("mariposa_ala_der", 1), new Vector3(0.03f, 0.46f, 0), new Movimiento(-38f, Vector3.UnitZ, 0.9f)),
    ], Giro: 12f, Flotar: 0.07f, Periodo: 2.6f);

    /// <summary>A morpho's wing: a big blue fore wing and a smaller hind wing, both edged in black.</summary>
    private static ModelData Ala(string nombre, int lado)
    {
        // The black ellipsoids are wider and the blue ones thicker: the fore wing's black reaches
        // 0.24 + 0.26 = 0.5 from the root and its blue 0.23 + 0.22 = 0.45. Blue therefore covers
        // the middle and black is left as a rim. Multiplying only x by lado, -1 or 1, mirrors the
        // wing.
        var azul = new Vector4(0.1f, 0.45f, 1f, 1);
        return Modelo(nombre,
            (Elipsoide(new Vector3(0.26f, 0.01f, 0.2f)), new Vector3(lado * 0.24f, 0, 0.1f), Negro),
            (Elipsoide(new Vector3(0.22f, 0.014f, 0.17f)), new Vector3(lado * 0.23f, 0, 0.1f), azul),
            (Elipsoide(new Vector3(0.18f, 0.01f, 0.15f)), new Vector3(lado * 0.17f, 0, -0.14f), Negro),
            (Elipsoide(new Vector3(0.15f, 0.014f, 0.12f)), new Vector3(lado * 0.16f, 0, -0.13f), azul));
    }

    /// <summary>
    /// Takes any colour, not just greens: the reds and browns above use it too. It only fills in
    /// alpha 1.
    /// </summary>
    private static Vector4 Verde(float r, float g, float b) => new(r, g, b, 1);

    /// <summary>A model of one node per piece, each piece with its own colour.</summary>
    internal static ModelData Modelo(string nombre, params (ModelPrimitive Forma, Vector3 Posicion, Vector4 Color)[] piezas)
    {
        // The root keeps its default placement and carries no shape, so piece positions are
        // relative to the part's origin. With no pieces the model has a root and nothing else.
        var m = new ModelData { Name = nombre };
        var raiz = new ModelNode { Name = nombre };
        m.Roots.Add(raiz);
        for (var i = 0; i < piezas.Length; i++)
        {
            var (forma, posicion, color) = piezas[i];
            // An exact match on all four components reuses the material. The hummingbird's seven
            // body pieces get indices 0, 1, 2, 3, 3, 3, 4, because its beak and two eyes are the
            // same black.
            var material = m.Materials.FindIndex(x => x.BaseColor == color);
            if (material < 0)
            {
                // The name is built before the material is added, so its number equals the index
                // the material is about to take.
                m.Materials.Add(new ModelMaterial { Name = nombre + "_" + m.Materials.Count, BaseColor = color });
                material = m.Materials.Count - 1;
            }
            // Shapes arrive without a colour; this index into the model's own material list is
            // what links them to one, so a shape belongs to the model it was passed to.
            forma.MaterialIndex = material;
            var nodo = new ModelNode { Name = nombre + "_" + i, LocalPosition = posicion };
            nodo.Primitives.Add(forma);
            raiz.Children.Add(nodo);
        }
        return m;
    }

    /// <summary>
    /// Takes full edge lengths, whereas Elipsoide takes half-axes: a height of 0.12 here spans as
    /// much as a half-axis of 0.06 there.
    /// </summary>
    private static ModelPrimitive Caja(Vector3 size) => ModelShapes.Box(size);

    /// <summary>An ellipsoid of the given half-axes, smooth-shaded.</summary>
    public static ModelPrimitive Elipsoide(Vector3 radios, int segmentos = 20, int anillos = 12)
    {
        // The vertices form a grid of (anillos + 1) by (segmentos + 1), which is 13 × 21 = 273 by
        // default. Both counts must be above zero, since the angles divide by them, and a closed
        // solid needs at least 3 segments and 2 rings.
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var r = 0; r <= anillos; r++)
        {
            var v = r / (float)anillos;
            // Theta runs from 0 at the +Y pole to pi at the -Y pole, so rings are stored from top
            // to bottom.
            var theta = v * MathF.PI;
            // The last column repeats the first one's position but has u = 1 instead of 0. Without
            // it the texture would run backwards across the closing strip.
            for (var s = 0; s <= segmentos; s++)
            {
                var u = s / (float)segmentos;
                var phi = u * 2 * MathF.PI;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                pos.Add(unit * radios);
                // On an ellipsoid the normal follows the unit direction divided by the half-axes,
                // not the direction itself, which would shade flat shapes such as the wings as if
                // they were round. The floor of 1e-4 avoids dividing by a zero half-axis.
                nor.Add(Vector3.Normalize(unit / Vector3.Max(radios, new Vector3(1e-4f))));
                uv.Add(new Vector2(u, 1 - v));
            }
        }
        var idx = new List<int>();
        for (var r = 0; r < anillos; r++)
            for (var s = 0; s < segmentos; s++)
            {
                // Finds the cell's corner in the grid, with b one ring below. By default, r = 1
                // and s = 2 give a = 23 and b = 44, so the cell's corners are 23, 24, 44 and 45.
                var a = r * (segmentos + 1) + s;
                var b = a + segmentos + 1;
                // At the poles one of the two triangles collapses, because a whole ring shares one
                // point. Triangulo drops those, leaving 440 of the default 480.
                Triangulo(idx, pos, nor, a, b, a + 1);
                Triangulo(idx, pos, nor, a + 1, b, b + 1);
            }
        return new ModelPrimitive { Positions = pos.ToArray(), Normals = nor.ToArray(), TexCoords = uv.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>A cone along +Z from its base at the origin, for beaks, tails and antennae.</summary>
    public static ModelPrimitive Cono(float radio, float largo, int segmentos = 14)
    {
        // Each segment adds six vertices of its own, three for the side and three for the base, so
        // no normals are shared and the faces stay flat. The default 14 segments give 84 vertices
        // and 28 triangles.
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<int>();
        var punta = new Vector3(0, 0, largo);
        for (var s = 0; s < segmentos; s++)
        {
            var a0 = s / (float)segmentos * 2 * MathF.PI;
            var a1 = (s + 1) / (float)segmentos * 2 * MathF.PI;
            var p0 = new Vector3(MathF.Cos(a0) * radio, MathF.Sin(a0) * radio, 0);
            var p1 = new Vector3(MathF.Cos(a1) * radio, MathF.Sin(a1) * radio, 0);
            // The side normal points outwards at the middle angle of the segment and leans towards
            // the tip by radio / largo, the slope of the cone. Because of this division largo must
            // not be zero.
            var n = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) / 2), MathF.Sin((a0 + a1) / 2), radio / largo));
            var b = pos.Count;
            pos.AddRange([p0, p1, punta]);
            nor.AddRange([n, n, n]);
            Triangulo(idx, pos, nor, b, b + 1, b + 2);
            var c = pos.Count;
            // Closes the base with a slice from the centre, facing -Z, so the cone is not hollow
            // when seen from behind.
            pos.AddRange([Vector3.Zero, p1, p0]);
            nor.AddRange([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
            Triangulo(idx, pos, nor, c, c + 1, c + 2);
        }
        return new ModelPrimitive { Positions = pos.ToArray(), Normals = nor.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>Adds a triangle wound as the engine's boxes are: fronts face along the vertex normals.</summary>
    private static void Triangulo(List<int> idx, List<Vector3> pos, List<Vector3> nor, int a, int b, int c)
    {
        // The vertices and normals must already be in the lists, as they are read here by index.
        // The summed normals stand for the side that should face out.
        var n = nor[a] + nor[b] + nor[c];
        var cara = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        // The cross product's length is twice the triangle's area, so this skips triangles with
        // almost no area, whose facing cannot be judged.
        if (cara.LengthSquared() < 1e-14f) return;
        // Callers may give the corners in either order. For (0,0,0), (1,0,0), (0,1,0) the cross
        // product points to +Z; if the normals point to -Z, the last two corners are swapped.
        if (Vector3.Dot(cara, n) > 0) idx.AddRange([a, b, c]);
        else idx.AddRange([a, c, b]);
    }
}
