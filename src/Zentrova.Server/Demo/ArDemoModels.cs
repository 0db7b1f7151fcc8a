using System.Numerics;
using Zentrova.Engine.Models;

namespace Zentrova.Server.Demo;

/// <summary>The 3D models of the demo catalogue, built from boxes so they need no outside files.</summary>
public static class ArDemoModels
{
    /// <summary>A boxy tyrannosaur standing on its legs, about 0.5 units tall and 0.7 long (+Z is its front).</summary>
    public static ModelData Dinosaurio()
    {
        var (m, root) = Model("dinosaurio",
            ("piel", new Vector4(0.3f, 0.6f, 0.25f, 1)),
            ("vientre", new Vector4(0.85f, 0.8f, 0.55f, 1)),
            ("ojos", new Vector4(0.05f, 0.05f, 0.05f, 1)));
        root.Children.Add(Part("cuerpo", new Vector3(0.18f, 0.18f, 0.3f), new Vector3(0, 0.3f, 0), 0));
        root.Children.Add(Part("vientre", new Vector3(0.14f, 0.04f, 0.22f), new Vector3(0, 0.2f, 0.01f), 1));
        root.Children.Add(Tilted(Part("cuello", new Vector3(0.1f, 0.16f, 0.1f), new Vector3(0, 0.42f, 0.14f), 0), 0.5f));
        root.Children.Add(Part("cabeza", new Vector3(0.12f, 0.1f, 0.2f), new Vector3(0, 0.5f, 0.24f), 0));
        root.Children.Add(Part("ojo_izq", new Vector3(0.02f, 0.02f, 0.02f), new Vector3(-0.061f, 0.52f, 0.28f), 2));
        root.Children.Add(Part("ojo_der", new Vector3(0.02f, 0.02f, 0.02f), new Vector3(0.061f, 0.52f, 0.28f), 2));
        root.Children.Add(Tilted(Part("cola", new Vector3(0.1f, 0.1f, 0.32f), new Vector3(0, 0.26f, -0.28f), 0), 0.3f));
        root.Children.Add(Part("pierna_izq", new Vector3(0.06f, 0.22f, 0.08f), new Vector3(-0.07f, 0.11f, -0.02f), 0));
        root.Children.Add(Part("pierna_der", new Vector3(0.06f, 0.22f, 0.08f), new Vector3(0.07f, 0.11f, -0.02f), 0));
        root.Children.Add(Part("brazo_izq", new Vector3(0.03f, 0.03f, 0.08f), new Vector3(-0.07f, 0.3f, 0.17f), 0));
        root.Children.Add(Part("brazo_der", new Vector3(0.03f, 0.03f, 0.08f), new Vector3(0.07f, 0.3f, 0.17f), 0));
        return m;
    }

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

    /// <summary>A rocket of stacked boxes with side fins, about 0.8 units tall.</summary>
    public static ModelData Cohete()
    {
        var (m, root) = Model("cohete",
            ("fuselaje", new Vector4(0.85f, 0.1f, 0.15f, 1)),
            ("aletas", new Vector4(0.2f, 0.2f, 0.25f, 1)),
            ("ventana", new Vector4(0.4f, 0.8f, 1f, 1)));
        root.Children.Add(Part("fuselaje", new Vector3(0.18f, 0.6f, 0.18f), new Vector3(0, 0.4f, 0), 0));
        root.Children.Add(Part("punta", new Vector3(0.12f, 0.15f, 0.12f), new Vector3(0, 0.775f, 0), 0));
        root.Children.Add(Part("ventana", new Vector3(0.08f, 0.08f, 0.02f), new Vector3(0, 0.55f, -0.095f), 2));
        root.Children.Add(Part("aleta_izq", new Vector3(0.1f, 0.2f, 0.03f), new Vector3(-0.14f, 0.15f, 0), 1));
        root.Children.Add(Part("aleta_der", new Vector3(0.1f, 0.2f, 0.03f), new Vector3(0.14f, 0.15f, 0), 1));
        return m;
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

    private static ModelNode Part(string name, Vector3 size, Vector3 position, int material)
    {
        var n = new ModelNode { Name = name, LocalPosition = position };
        n.Primitives.Add(ModelShapes.Box(size, material));
        return n;
    }
}
