using System.Numerics;
using Zentrova.Engine.Models;

namespace Zentrova.Server.Demo;

/// <summary>The 3D models of the demo catalogue, built from simple solids so they need no outside files.</summary>
public static class ArDemoModels
{
    /// <summary>
    /// A tyrannosaur standing on its hind legs, about 0.6 units tall and 0.75 long (+Z is its front):
    /// a body with legs, arms and back plates, a head that nods and a tail that sways, each a part of
    /// its own so the scene can move them.
    /// </summary>
    public static DemoFaunaModelos.Animal Dinosaurio()
    {
        var piel = new Vector4(0.3f, 0.6f, 0.25f, 1);
        var oscura = new Vector4(0.2f, 0.42f, 0.17f, 1);
        var vientre = new Vector4(0.88f, 0.82f, 0.58f, 1);
        var cresta = new Vector4(0.95f, 0.55f, 0.15f, 1);
        var blanco = new Vector4(0.97f, 0.97f, 0.94f, 1);
        var negro = new Vector4(0.05f, 0.05f, 0.06f, 1);
        var piezas = new List<(ModelPrimitive, Vector3, Vector4)>
        {
            (E(0.13f, 0.14f, 0.22f), new Vector3(0, 0.33f, 0), piel),
            (E(0.1f, 0.1f, 0.17f), new Vector3(0, 0.29f, 0.05f), vientre),
            (E(0.08f, 0.11f, 0.08f), new Vector3(0, 0.44f, 0.15f), piel),
            (E(0.06f, 0.05f, 0.05f), new Vector3(0, 0.4f, 0.2f), vientre),
        };
        foreach (var lado in new[] { -1f, 1f })
        {
            piezas.Add((E(0.065f, 0.11f, 0.1f), new Vector3(lado * 0.1f, 0.26f, -0.03f), piel));
            piezas.Add((E(0.035f, 0.1f, 0.04f), new Vector3(lado * 0.11f, 0.13f, 0f), oscura));
            piezas.Add((E(0.05f, 0.025f, 0.09f), new Vector3(lado * 0.11f, 0.025f, 0.04f), oscura));
            piezas.Add((E(0.018f, 0.018f, 0.06f), new Vector3(lado * 0.075f, 0.31f, 0.2f), piel));
            piezas.Add((E(0.012f, 0.012f, 0.02f), new Vector3(lado * 0.075f, 0.3f, 0.26f), blanco));
        }
        // Plates along the back, largest over the shoulders.
        for (var i = 0; i < 5; i++)
        {
            var z = 0.16f - i * 0.09f;
            var alto = 0.045f - i * 0.005f;
            piezas.Add((E(0.012f, alto, 0.03f), new Vector3(0, 0.46f - i * 0.012f + alto * 0.5f, z), cresta));
        }
        var cabeza = PorColor("dinosaurio_cabeza",
            (E(0.09f, 0.085f, 0.13f), new Vector3(0, 0.02f, 0.08f), piel),
            (E(0.075f, 0.06f, 0.1f), new Vector3(0, 0f, 0.19f), piel),
            (E(0.066f, 0.03f, 0.11f), new Vector3(0, -0.05f, 0.15f), vientre),
            (E(0.028f, 0.028f, 0.028f), new Vector3(-0.066f, 0.06f, 0.11f), blanco),
            (E(0.028f, 0.028f, 0.028f), new Vector3(0.066f, 0.06f, 0.11f), blanco),
            (E(0.014f, 0.016f, 0.014f), new Vector3(-0.089f, 0.062f, 0.12f), negro),
            (E(0.014f, 0.016f, 0.014f), new Vector3(0.089f, 0.062f, 0.12f), negro),
            (E(0.01f, 0.008f, 0.01f), new Vector3(-0.03f, 0.035f, 0.285f), negro),
            (E(0.01f, 0.008f, 0.01f), new Vector3(0.03f, 0.035f, 0.285f), negro),
            (E(0.07f, 0.012f, 0.09f), new Vector3(0, -0.025f, 0.2f), blanco));
        var cola = PorColor("dinosaurio_cola",
            (E(0.1f, 0.1f, 0.15f), new Vector3(0, 0f, -0.08f), piel),
            (E(0.072f, 0.072f, 0.14f), new Vector3(0, -0.03f, -0.22f), piel),
            (E(0.05f, 0.05f, 0.12f), new Vector3(0, -0.055f, -0.34f), oscura),
            (E(0.03f, 0.03f, 0.09f), new Vector3(0, -0.07f, -0.44f), oscura),
            (E(0.01f, 0.03f, 0.025f), new Vector3(0, 0.09f, -0.1f), cresta),
            (E(0.009f, 0.025f, 0.02f), new Vector3(0, 0.04f, -0.22f), cresta));
        return new DemoFaunaModelos.Animal("dinosaurio",
        [
            new("cuerpo", PorColor("dinosaurio_cuerpo", piezas.ToArray()), Vector3.Zero),
            new("cabeza", cabeza, new Vector3(0, 0.52f, 0.2f), new DemoFaunaModelos.Movimiento(8f, Vector3.UnitX, 2.4f)),
            new("cola", cola, new Vector3(0, 0.34f, -0.17f), new DemoFaunaModelos.Movimiento(12f, Vector3.UnitY, 1.8f, 0.25f)),
        ], Giro: 12f, Flotar: 0f, Periodo: 2.4f);
    }

    /// <summary>
    /// A model of one node per colour: the pieces of a colour are joined into one mesh at their
    /// places, so the model draws in a handful of calls however many pieces it has.
    /// </summary>
    private static ModelData PorColor(string name, params (ModelPrimitive Shape, Vector3 Position, Vector4 Color)[] pieces)
    {
        var m = new ModelData { Name = name };
        var root = new ModelNode { Name = name };
        m.Roots.Add(root);
        foreach (var group in pieces.GroupBy(p => p.Color))
        {
            var pos = new List<Vector3>();
            var nor = new List<Vector3>();
            var uv = new List<Vector2>();
            var idx = new List<int>();
            foreach (var (shape, at, _) in group)
            {
                var start = pos.Count;
                pos.AddRange(shape.Positions.Select(p => p + at));
                nor.AddRange(shape.Normals ?? new Vector3[shape.Positions.Length]);
                uv.AddRange(shape.TexCoords ?? new Vector2[shape.Positions.Length]);
                idx.AddRange(shape.Indices.Select(i => i + start));
            }
            m.Materials.Add(new ModelMaterial { Name = name + "_" + m.Materials.Count, BaseColor = group.Key });
            var node = new ModelNode { Name = name + "_" + (m.Materials.Count - 1) };
            node.Primitives.Add(new ModelPrimitive { Positions = pos.ToArray(), Normals = nor.ToArray(), TexCoords = uv.ToArray(), Indices = idx.ToArray(), MaterialIndex = m.Materials.Count - 1 });
            root.Children.Add(node);
        }
        return m;
    }

    /// <summary>An ellipsoid with as many facets as its size needs: small pieces (eyes, plates) take few,
    /// so the whole model stays light to draw.</summary>
    private static ModelPrimitive E(float x, float y, float z) =>
        MathF.Max(x, MathF.Max(y, z)) < 0.05f
            ? DemoFaunaModelos.Elipsoide(new Vector3(x, y, z), 6, 4)
            : DemoFaunaModelos.Elipsoide(new Vector3(x, y, z), 12, 7);

    /// <summary>A small tower: base, body and roof in three colours, about 0.6 units tall.</summary>
    public static ModelData Torre()
    {
        var (m, root) = Model("torre",
            ("base", new Vector4(0.15f, 0.35f, 0.75f, 1)),
            ("cuerpo", new Vector4(0.92f, 0.92f, 0.9f, 1)),
            ("techo", new Vector4(0.95f, 0.45f, 0.1f, 1)));
        root.Children.Add(Part("base", new Vector3(0.5f, 0.1f, 0.5f), new Vector3(0, 0.05f, 0), 0));
        root.Children.Add(Part("cuerpo", new Vector3(0.3f, 0.35f, 0.3f), new Vector3(0, 0.275f, 0), 1));
        var techo = Part("techo", new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0, 0.5f, 0), 2);
        techo.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4, 0, MathF.PI / 4);
        techo.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        root.Children.Add(techo);
        return m;
    }

    /// <summary>
    /// A rocket standing on four fins, about 0.85 units tall: a round red body with a white nose, a
    /// porthole and a nozzle (node names stay those of the channel's first model).
    /// </summary>
    public static ModelData Cohete()
    {
        var (m, root) = Model("cohete",
            ("fuselaje", new Vector4(0.85f, 0.1f, 0.15f, 1)),
            ("aletas", new Vector4(0.2f, 0.2f, 0.25f, 1)),
            ("ventana", new Vector4(0.4f, 0.8f, 1f, 1)),
            ("punta", new Vector4(0.95f, 0.95f, 0.93f, 1)));
        var arriba = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        root.Children.Add(Piece("fuselaje", DemoFaunaModelos.Elipsoide(new Vector3(0.1f, 0.3f, 0.1f), 24, 16), new Vector3(0, 0.42f, 0), 0));
        root.Children.Add(Piece("punta", DemoFaunaModelos.Cono(0.07f, 0.16f, 24), new Vector3(0, 0.66f, 0), 3, arriba));
        root.Children.Add(Piece("ventana", DemoFaunaModelos.Elipsoide(new Vector3(0.04f, 0.04f, 0.015f), 12, 6), new Vector3(0, 0.52f, 0.094f), 2));
        root.Children.Add(Piece("marco", DemoFaunaModelos.Elipsoide(new Vector3(0.048f, 0.048f, 0.01f), 12, 6), new Vector3(0, 0.52f, 0.09f), 3));
        root.Children.Add(Piece("tobera", DemoFaunaModelos.Cono(0.06f, 0.08f, 20), new Vector3(0, 0.08f, 0), 1, arriba));
        for (var i = 0; i < 4; i++)
        {
            var giro = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 2 + MathF.PI / 4);
            var afuera = Vector3.Transform(new Vector3(0.11f, 0, 0), giro);
            var aleta = ModelShapes.Box(new Vector3(0.1f, 0.2f, 0.02f), 1);
            root.Children.Add(new ModelNode { Name = "aleta_" + i, LocalPosition = afuera + new Vector3(0, 0.18f, 0), LocalRotation = giro, Primitives = { aleta } });
        }
        return m;
    }

    private static ModelNode Piece(string name, ModelPrimitive shape, Vector3 position, int material, Quaternion? rotation = null)
    {
        shape.MaterialIndex = material;
        var n = new ModelNode { Name = name, LocalPosition = position, LocalRotation = rotation ?? Quaternion.Identity };
        n.Primitives.Add(shape);
        return n;
    }

    /// <summary>An empty model with its materials, in index order, and one root node of the same name.</summary>
    private static (ModelData Model, ModelNode Root) Model(string name, params (string Name, Vector4 Color)[] materials)
    {
        var m = new ModelData { Name = name };
        foreach (var (material, color) in materials) m.Materials.Add(new ModelMaterial { Name = material, BaseColor = color });
        var root = new ModelNode { Name = name };
        m.Roots.Add(root);
        return (m, root);
    }

    private static ModelNode Tilted(ModelNode n, float radiansAboutX)
    {
        n.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, radiansAboutX);
        return n;
    }

    private static ModelNode Part(string name, Vector3 size, Vector3 position, int material) =>
        Piece(name, ModelShapes.Box(size), position, material);
}
